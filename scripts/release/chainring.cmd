@echo off
rem Starts Chainring from wherever this folder was unpacked.
"%~dp0game\Chainring.exe" %*

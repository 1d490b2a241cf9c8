#!/usr/bin/env bash
# Builds and tests the whole solution in Release; window tests run the game under xvfb-run.
set -u
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
bash "$root/scripts/setup.sh" --tests
cd "$root"
dotnet test Chainring.slnx -c Release "$@"

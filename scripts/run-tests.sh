#!/usr/bin/env bash
# Builds and tests the whole solution in Release; each window test starts an Xvfb display of its own.
set -u
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
bash "$root/scripts/setup.sh" --tests
cd "$root"
log="$(mktemp)"
dotnet test Chainring.slnx -c Release "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
# one plain closing line with the totals
line="$(grep -E '(Passed|Failed)!  - Failed:' "$log" | tail -1)"
if [ -n "$line" ]; then
  failed="$(echo "$line" | sed -E 's/.*Failed: *([0-9]+).*/\1/')"
  passed="$(echo "$line" | sed -E 's/.*Passed: *([0-9]+).*/\1/')"
  skipped="$(echo "$line" | sed -E 's/.*Skipped: *([0-9]+).*/\1/')"
  echo "tests: $passed passed, $failed failed, $skipped skipped"
fi
rm -f "$log"
exit "$status"

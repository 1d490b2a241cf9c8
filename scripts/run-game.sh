#!/usr/bin/env bash
# Runs the game from source: ./scripts/run-game.sh [options], e.g. --width 1600 --height 900 or --headless
set -eu
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
bash "$root/scripts/setup.sh"
exec dotnet run -c Release --project "$root/src/Chainring" -- "$@"

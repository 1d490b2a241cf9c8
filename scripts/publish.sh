#!/usr/bin/env bash
# Builds self-contained releases that need no .NET SDK: a linux-x64 tarball (the one the tests unpack and run)
# and win-x64 / osx-arm64 archives (raylib ships native libraries for them; they are built, not run, here).
#   scripts/publish.sh                 all three into dist/
#   RIDS=linux-x64 OUT=/tmp/rel scripts/publish.sh
#   READY_TO_RUN=1 scripts/publish.sh  precompile (faster start, bigger archive)
# Each archive holds: game/ (the program and its runtime), the chainring launcher, README.md,
# THIRD-PARTY-LICENSES.txt, chainring.desktop and chainring.png (the icon, drawn by the game itself).
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${OUT:-$root/dist}"
rids="${RIDS:-linux-x64 win-x64 osx-arm64}"
r2r="${READY_TO_RUN:-0}"
project="$root/src/Chainring/Chainring.csproj"
mkdir -p "$out"
out="$(cd "$out" && pwd)"

version="$(dotnet msbuild "$project" -getProperty:Version -nologo)"
commit="$(git -C "$root" rev-parse --short=12 HEAD 2>/dev/null || echo unknown)"
packages="$(dotnet nuget locals global-packages -l | sed -E 's/^global-packages: *//')"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# the icon comes from the game's own drawing code
dotnet build "$project" -c Release -nologo -v quiet -p:ChainringCommit="$commit" >/dev/null
dotnet "$root/src/Chainring/bin/Release/net10.0/Chainring.dll" --write-icon "$work/chainring.png"

licences() {   # $1 = runtime identifier
  local runtime_pack
  runtime_pack="$(ls -d "$packages"/microsoft.netcore.app.runtime."$1"/*/ 2>/dev/null | sort -V | tail -1)"
  {
    echo "Third-party software shipped with Chainring $version"
    echo "===================================================="
    echo
    cat "$root/scripts/release/zlib-licenses.txt"
    echo
    echo
    echo "Jitter2 2.13.0 (Jitter2.dll)"
    echo "============================"
    echo
    cat "$packages/jitter2/2.13.0/LICENSE"
    echo
    cat "$packages/jitter2/2.13.0/THIRD-PARTY-NOTICES.txt"
    echo
    echo
    echo ".NET runtime (game/, self-contained)"
    echo "===================================="
    echo
    if [ -n "$runtime_pack" ]; then
      cat "$runtime_pack/LICENSE.TXT"
      echo
      cat "$runtime_pack/THIRD-PARTY-NOTICES.TXT"
    else
      echo "MIT licence, see https://github.com/dotnet/runtime/blob/main/LICENSE.TXT"
    fi
  } > "$2"
}

for rid in $rids; do
  name="chainring-$version-$rid"
  stage="$work/$name"
  mkdir -p "$stage"
  echo "publishing $name ..."
  dotnet publish "$project" -c Release -r "$rid" --self-contained true -nologo -v quiet \
    -p:ChainringCommit="$commit" -p:PublishReadyToRun="$([ "$r2r" = 1 ] && echo true || echo false)" \
    -p:DebugType=none -o "$stage/game" >/dev/null
  cp "$root/README.md" "$stage/README.md"
  cp "$work/chainring.png" "$stage/chainring.png"
  licences "$rid" "$stage/THIRD-PARTY-LICENSES.txt"
  case "$rid" in
    win-*)
      cp "$root/scripts/release/chainring.cmd" "$stage/chainring.cmd"
      (cd "$work" && rm -f "$out/$name.zip" && zip -qr "$out/$name.zip" "$name")
      echo "  $out/$name.zip ($(du -h "$out/$name.zip" | cut -f1))"
      ;;
    *)
      install -m 755 "$root/scripts/release/chainring.sh" "$stage/chainring"
      cp "$root/scripts/release/chainring.desktop" "$stage/chainring.desktop"
      chmod 755 "$stage/game/Chainring"
      tar -C "$work" -czf "$out/$name.tar.gz" "$name"
      echo "  $out/$name.tar.gz ($(du -h "$out/$name.tar.gz" | cut -f1))"
      ;;
  esac
done

#!/bin/sh
# Starts Chainring from wherever this folder was unpacked. ./chainring --install-desktop-entry adds it to
# the desktop's application menu (for this user).
here="$(cd "$(dirname "$(readlink -f "$0")")" && pwd)"
if [ "${1:-}" = "--install-desktop-entry" ]; then
  apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
  icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
  mkdir -p "$apps" "$icons"
  cp "$here/chainring.png" "$icons/chainring.png"
  sed -e "s|^Exec=.*|Exec=\"$here/chainring\"|" -e "s|^Icon=.*|Icon=$icons/chainring.png|" \
    "$here/chainring.desktop" > "$apps/chainring.desktop"
  echo "Chainring added to the application menu: $apps/chainring.desktop"
  exit 0
fi
exec "$here/game/Chainring" "$@"

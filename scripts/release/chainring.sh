#!/bin/sh
# Starts Chainring from wherever this folder was unpacked. ./chainring --install-desktop-entry adds it to
# the desktop's application menu (for this user).
here="$(cd "$(dirname "$(readlink -f "$0")")" && pwd)"

# A desktop entry's Exec argument in double quotes: \ " ` $ take a backslash (and the backslash is doubled once
# more, as every value's backslash is), % becomes %%. No text substitution, so | & and the like stay as they are.
exec_quoted() {
  printf '%s' "$1" | awk 'BEGIN { RS = "\001" } {
    out = ""
    for (i = 1; i <= length($0); i++) {
      c = substr($0, i, 1)
      if (c == "\\") out = out "\\\\\\\\"
      else if (c == "\"" || c == "`" || c == "$") out = out "\\\\" c
      else if (c == "%") out = out "%%"
      else out = out c
    }
    printf "\"%s\"", out
  }'
}

# Any other value: only the backslash and line breaks need escaping.
value_escaped() {
  printf '%s' "$1" | awk 'BEGIN { RS = "\001" } {
    out = ""
    for (i = 1; i <= length($0); i++) {
      c = substr($0, i, 1)
      if (c == "\\") out = out "\\\\"
      else if (c == "\n") out = out "\\n"
      else out = out c
    }
    printf "%s", out
  }'
}

if [ "${1:-}" = "--install-desktop-entry" ]; then
  base="${XDG_DATA_HOME:-$HOME/.local/share}"
  apps="$base/applications"
  icons="$base/icons/hicolor/256x256/apps"
  entry="$apps/chainring.desktop"
  fail() { echo "chainring: the desktop entry could not be installed: $1" >&2; exit 1; }
  case "$here" in *"
"*) fail "the folder '$here' holds a line break; move the game to a folder without one" ;; esac
  mkdir -p "$apps" "$icons" 2>/dev/null || fail "cannot create '$apps' and '$icons' (is $base writable?)"
  cp "$here/chainring.png" "$icons/chainring.png" 2>/dev/null || fail "cannot copy the icon to '$icons'"
  tmp="$entry.tmp.$$"
  {
    grep -v -e '^Exec=' -e '^Icon=' "$here/chainring.desktop" &&
    printf 'Exec=%s\n' "$(exec_quoted "$here/chainring")" &&
    printf 'Icon=%s\n' "$(value_escaped "$icons/chainring.png")"
  } > "$tmp" 2>/dev/null || { rm -f "$tmp"; fail "cannot write '$entry'"; }
  # what was written is checked, not assumed
  if ! grep -q '^\[Desktop Entry\]' "$tmp" || ! grep -q '^Exec="' "$tmp" || ! grep -q '^Icon=' "$tmp"; then
    rm -f "$tmp"; fail "'$entry' came out incomplete"
  fi
  mv -f "$tmp" "$entry" 2>/dev/null || { rm -f "$tmp"; fail "cannot write '$entry'"; }
  echo "Chainring added to the application menu: $entry"
  exit 0
fi
exec "$here/game/Chainring" "$@"

#!/usr/bin/env bash
# Installs the Debian packages the game needs at run time (fonts, GL, X11 and sound libraries raylib opens).
# With --tests also what the window tests need (a virtual X server). Quiet and idempotent; without root it only
# says what is missing.
set -u

want=(fonts-dejavu-core fonts-droid-fallback
      libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6 libxext6 libasound2)
if [ "${1:-}" = "--tests" ]; then
  want+=(xvfb xauth)
fi

command -v dpkg-query >/dev/null 2>&1 || { echo "setup: not a Debian system; install the equivalents of: ${want[*]}"; exit 0; }

missing=()
for p in "${want[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
    missing+=("$p")
  fi
done
[ ${#missing[@]} -eq 0 ] && exit 0

if [ "$(id -u)" -ne 0 ]; then
  for p in "${missing[@]}"; do echo "setup: missing Debian package $p (install with: sudo apt-get install $p)"; done
  exit 0
fi

export DEBIAN_FRONTEND=noninteractive
echo "setup: installing ${missing[*]}"
if ! apt-get update -qq >/dev/null 2>&1; then
  echo "setup: apt-get update failed; trying to install from the current package lists"
fi
if ! apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null 2>&1; then
  # one unknown name (e.g. libasound2 became libasound2t64) must not block the rest
  for p in "${missing[@]}"; do
    apt-get install -y -qq --no-install-recommends "$p" >/dev/null 2>&1 ||
      apt-get install -y -qq --no-install-recommends "${p}t64" >/dev/null 2>&1 ||
      echo "setup: could not install $p"
  done
fi
exit 0

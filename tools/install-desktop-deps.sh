#!/usr/bin/env bash
# Installs what a fresh Debian 12 machine needs to run the desktop build and its window tests:
# a virtual X server (and xdotool to drive it), Mesa's software OpenGL, the X libraries raylib
# loads at start-up and ALSA for sound.
# Only missing packages are installed; safe to run repeatedly.
set -euo pipefail

packages=(
  xvfb xauth xdotool
  libgl1 libgl1-mesa-dri libglx-mesa0 libegl1
  libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libxext6 libxfixes3
  libasound2
)

missing=()
for p in "${packages[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
    missing+=("$p")
  fi
done

if [ ${#missing[@]} -eq 0 ]; then
  echo "desktop dependencies: all present"
  exit 0
fi

echo "desktop dependencies: installing ${missing[*]}"
SUDO=""
if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
export DEBIAN_FRONTEND=noninteractive
$SUDO apt-get update -qq
$SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}"

#!/usr/bin/env bash
# Installs what the game and its tests need on a fresh Debian or Ubuntu machine with the .NET 10 SDK:
# OpenGL (Mesa), an X virtual frame buffer for headless windows, xdotool and ImageMagick for window tests, a font
# for the balance report's pictures.
# Package names given as arguments are installed too (the tests add PostgreSQL).
set -euo pipefail
pkgs=(libgl1 libgl1-mesa-dri libegl1 xvfb xauth xdotool x11-utils imagemagick fonts-dejavu-core "$@")
missing=()
for p in "${pkgs[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  SUDO=""
  [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  echo "installing: ${missing[*]}"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi
command -v dotnet >/dev/null || { echo "the .NET 10 SDK is needed: https://learn.microsoft.com/dotnet/core/install/linux-debian" >&2; exit 1; }

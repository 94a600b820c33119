#!/usr/bin/env bash
# Restores, builds and runs every test project. Installs what the rendering tests need
# (a virtual X server, xdotool for synthetic clicks and Mesa's software OpenGL) when missing and
# we are root.
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(xvfb xauth xdotool libgl1-mesa-dri libglx-mesa0 libegl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 fonts-dejavu-core)
missing=()
if command -v dpkg-query >/dev/null 2>&1; then
  for p in "${packages[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
fi
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing test dependencies: ${missing[*]}"
    apt-get update -qq >/dev/null 2>&1 || true
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "Missing packages (rendering tests will skip): ${missing[*]}" >&2
  fi
fi

dotnet restore Saucerfall.sln
dotnet build Saucerfall.sln --no-restore -c Debug
dotnet test Saucerfall.sln --no-build -c Debug "$@"

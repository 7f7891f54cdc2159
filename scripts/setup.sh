#!/usr/bin/env bash
# Installs what a fresh machine lacks for building, running and testing Quill. Safe to run again.
set -euo pipefail
cd "$(dirname "$0")/.."

APT_PACKAGES=(zip desktop-file-utils xvfb xauth libgl1-mesa-dri libglx-mesa0 libgl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libasound2 ffmpeg)
# The backend's tests run against real PostgreSQL and Redis servers on loopback (scripts/with-servers.sh).
APT_PACKAGES+=(postgresql redis-server)
# Node.js runs the flow-text check; the machine image usually has a newer one than the distribution's.
command -v node >/dev/null || APT_PACKAGES+=(nodejs npm)
# Python runs the layout scripts' check of the screen templates and icons.
command -v python3 >/dev/null || APT_PACKAGES+=(python3)

missing=()
for p in "${APT_PACKAGES[@]}"; do
    dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
    if [ "$(id -u)" -eq 0 ]; then
        apt-get update -qq
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
    elif command -v sudo >/dev/null; then
        sudo apt-get update -qq
        sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
    else
        echo "missing system packages: ${missing[*]} (install them with apt-get)" >&2
    fi
fi

dotnet restore Quill.slnx --verbosity quiet

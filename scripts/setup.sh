#!/usr/bin/env bash
# Idempotent set-up for a fresh Debian 12 machine: system packages the client and
# the tests need, then a NuGet restore. Safe to run again; installs only what is missing.
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libx11-xcb1 libxcursor1
  libxi6 libxinerama1 libxrandr2 libxxf86vm1 libasound2 fonts-wqy-microhei
  liblua5.4-0 liblua5.4-dev lua-lpeg protobuf-compiler libprotobuf-dev gcc)

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  sudo_cmd=""
  [ "$(id -u)" -ne 0 ] && sudo_cmd="sudo"
  export DEBIAN_FRONTEND=noninteractive
  $sudo_cmd apt-get update -qq
  $sudo_cmd apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is required (dotnet on PATH)." >&2
  exit 1
fi
dotnet restore Ostrel.slnx --verbosity quiet

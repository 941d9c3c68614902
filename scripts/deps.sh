#!/usr/bin/env bash
# Installs the Debian packages the app and its tests need, once. Sourced by ./run and ./test.
# Usage: ensure_packages pkg...
ensure_packages() {
  local missing=()
  local p
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  echo "Installing system packages: ${missing[*]}" >&2
  local sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1; then sudo="sudo"; else
      echo "Missing packages (${missing[*]}) and no sudo: install them as root with apt-get." >&2
      return 1
    fi
  fi
  export DEBIAN_FRONTEND=noninteractive
  $sudo apt-get update -qq >&2 || return 1
  $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2 || return 1
}

# What a window, media and fonts need at run time.
RUN_PACKAGES=(xvfb xauth libgl1 libegl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
  libvlc5 vlc-plugin-base ffmpeg fonts-dejavu-core)
# What the integration tests add: a second web server.
TEST_PACKAGES=(nginx-light)

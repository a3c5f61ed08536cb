#!/usr/bin/env bash
# Installs the system packages Lilypad needs (window, sound, video, speech synthesis and recognition).
# Idempotent: does nothing when everything is already there.
set -euo pipefail
PACKAGES=(xvfb xauth x11-utils xdotool pulseaudio pulseaudio-utils ffmpeg espeak-ng libespeak-ng1 sox
          pocketsphinx pocketsphinx-en-us libpulse0 libflite1 flite
          libgl1 libgl1-mesa-dri libglx-mesa0 libegl1 libx11-6 libxrandr2 libxi6 libxcursor1
          libxinerama1 libasound2 fonts-comic-neue)
missing=()
for p in "${PACKAGES[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done
if ((${#missing[@]})); then
  echo "setup: installing ${missing[*]}" >&2
  SUDO=""; [[ $(id -u) -ne 0 ]] && SUDO="sudo"
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -qq >&2
  $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2
fi
command -v dotnet >/dev/null || { echo "setup: the .NET SDK (dotnet) is required" >&2; exit 1; }

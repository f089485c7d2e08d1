#!/usr/bin/env bash
# Installs the Debian packages a command needs. Usage: scripts/setup.sh run|test
# As root it uses apt-get; otherwise it prints the exact sudo line and fails.
set -euo pipefail
mode=${1:-run}
pkgs=(libavcodec59 libavutil57 libswscale6 fonts-nanum fontconfig
      # the window: OpenGL (Mesa, llvmpipe without a GPU), the X11 libraries GLFW loads, sound
      libgl1 libgl1-mesa-dri libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6 libasound2 libpulse0)
if [ "$mode" = test ]; then
  pkgs+=(ffmpeg gstreamer1.0-tools gstreamer1.0-plugins-base gstreamer1.0-plugins-good
         gstreamer1.0-plugins-bad gstreamer1.0-plugins-ugly gstreamer1.0-libav
         python3-gi gir1.2-gst-rtsp-server-1.0 xvfb xauth xdotool pulseaudio pulseaudio-utils iproute2
         tesseract-ocr tesseract-ocr-kor)
elif [ -z "${DISPLAY:-}" ]; then
  pkgs+=(xvfb xauth)
fi
missing=()
for p in "${pkgs[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed'; then
    missing+=("$p")
  fi
done
[ ${#missing[@]} -eq 0 ] && exit 0
if [ "$(id -u)" -eq 0 ]; then
  echo "installing: ${missing[*]}" >&2
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq
  apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2
else
  echo "missing Debian packages; install them with:" >&2
  echo "sudo apt-get install ${missing[*]}" >&2
  exit 1
fi

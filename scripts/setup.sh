#!/usr/bin/env bash
# Installs what building, running and testing the player need on a Debian machine.
# Idempotent: packages already present are not touched; apt runs only when one is missing.
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)

# Runtime: OpenCV needs GTK at load time; ffmpeg decodes video sound and encodes recordings;
# OpenAL Soft captures the microphone.
packages=(
  libgtk-3-0 libgl1-mesa-dri fonts-dejavu-core ffmpeg xdg-utils libopenal1
  opencv-data libdlib-data
)
if [ "${1:-}" = "--test" ]; then
  # chromium: headless, it opens the HTML report of `sundrift check` in its test.
  packages+=(xvfb xauth xdotool chromium)
fi

sudo_cmd=()
[ "$(id -u)" -eq 0 ] || sudo_cmd=(sudo)

# Right after a machine boots another package manager (unattended upgrades) often holds the
# lock: wait for it, up to 10 minutes, saying so, rather than fail at once.
lock_wait=600
apt_get() {
  local waited=0 out
  while true; do
    if out=$("${sudo_cmd[@]}" env DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=0 "$@" 2>&1); then
      [ -z "$out" ] || printf '%s\n' "$out"
      return 0
    fi
    if ! grep -qE 'Could not get lock|Unable to lock|Unable to acquire the dpkg frontend lock' <<<"$out" || [ "$waited" -ge "$lock_wait" ]; then
      printf '%s\n' "$out" >&2
      return 1
    fi
    [ "$waited" -gt 0 ] || echo "setup: another package manager holds its lock; waiting for it (up to $((lock_wait / 60)) minutes)" >&2
    sleep 5
    waited=$((waited + 5))
  done
}

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "setup: installing ${missing[*]}"
  apt_get update -qq
  apt_get install -y -qq --no-install-recommends "${missing[@]}"
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is needed (dotnet on PATH)" >&2
  exit 1
fi

# The HOG face detector's data ships as a C++ header in libdlib-dev; only that header is
# unpacked (the package is not installed) into data/dlib/, where the player looks for it.
hog="$here/data/dlib/frontal_face_detector.h"
if [ ! -s "$hog" ]; then
  tmp=$(mktemp -d)
  (cd "$tmp" && { apt-get download -qq libdlib-dev 2>/dev/null || { apt_get update -qq && apt-get download -qq libdlib-dev; }; }) \
    && dpkg-deb --fsys-tarfile "$tmp"/libdlib-dev_*.deb | tar -x -C "$tmp" ./usr/include/dlib/image_processing/frontal_face_detector.h \
    && mkdir -p "$(dirname "$hog")" \
    && cp "$tmp/usr/include/dlib/image_processing/frontal_face_detector.h" "$hog" \
    && echo "setup: face detector data in $hog" \
    || echo "setup: could not fetch libdlib-dev; face detection falls back to the OpenCV cascade" >&2
  rm -rf "$tmp"
fi

if [ "${1:-}" = "--test" ]; then
  "$here/scripts/fixtures.sh"
fi
# The face-paint camera for machines without a webcam (git-ignored, made once).
"$here/scripts/make-face-video.sh"


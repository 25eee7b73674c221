#!/usr/bin/env bash
# Unpacks the test images that Debian packages ship into .fixtures/ (never committed).
# Only the .deb files are fetched; their dependencies are not installed.
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
dest="$here/.fixtures"
mkdir -p "$dest/debs"
for pkg in opencv-doc python3-skimage python-matplotlib-data; do
  stamp="$dest/.$pkg.done"
  [ -f "$stamp" ] && continue
  (cd "$dest/debs" && rm -f "${pkg}"_*.deb && apt-get download -qq "$pkg" 2>/dev/null) || {
    apt-get update -qq 2>/dev/null || true
    (cd "$dest/debs" && apt-get download -qq "$pkg")
  }
  dpkg-deb -x "$dest/debs/${pkg}"_*.deb "$dest/root"
  rm -f "$dest/debs/${pkg}"_*.deb
  touch "$stamp"
done
# Stable short names for the tests.
d="$dest/root/usr/share/doc/opencv-doc/examples/data"
mkdir -p "$dest/img"
for f in box.png box_in_scene.png graf1.png graf3.png H1to3p.xml messi5.jpg; do
  src="$d/$f"; [ -f "$src" ] || src=$(find "$dest/root" -name "$f" | head -n 1)
  [ -f "$src.gz" ] && [ ! -f "$src" ] && gunzip -k "$src.gz"
  [ -n "$src" ] && [ -f "$src" ] && cp -f "$src" "$dest/img/$f"
done
for f in baboon.jpg fruits.jpg home.jpg building.jpg starry_night.jpg HappyFish.jpg board.jpg; do
  [ -f "$d/$f" ] && cp -f "$d/$f" "$dest/img/$f"
done
for f in astronaut.png grace_hopper.jpg camera.png coffee.png chelsea.png motorcycle_left.png; do
  src=$(find "$dest/root" -name "$f" | head -n 1)
  [ -n "$src" ] && cp -f "$src" "$dest/img/$f"
done
ls "$dest/img"

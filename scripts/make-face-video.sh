#!/usr/bin/env bash
# Makes the face videos for people without a webcam (and for the tests and benchmarks) from a
# portrait in a Debian package: .generated/face-video.mp4 (640x480, 8 s at 30 fps: the head
# moves, tilts and opens its mouth as far as 2D warps allow) and .generated/face-video-4.mp4
# (four of them side by side, each at half size). Never committed; re-made only when missing.
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
out="$here/.generated"
video="$out/face-video.mp4"
four="$out/face-video-4.mp4"
[ -f "$video" ] && [ -f "$four" ] && exit 0
command -v ffmpeg >/dev/null || { echo "face video: ffmpeg is missing" >&2; exit 1; }
mkdir -p "$out/debs"
portrait=$(find "$here/.fixtures/root" "$out/root" -name grace_hopper.jpg 2>/dev/null | head -n 1 || true)
if [ -z "$portrait" ]; then
  (cd "$out/debs" && rm -f python-matplotlib-data_*.deb && { apt-get download -qq python-matplotlib-data 2>/dev/null || { apt-get update -qq; apt-get download -qq python-matplotlib-data; }; })
  dpkg-deb -x "$out"/debs/python-matplotlib-data_*.deb "$out/root"
  rm -f "$out"/debs/python-matplotlib-data_*.deb
  portrait=$(find "$out/root" -name grace_hopper.jpg | head -n 1)
fi
tmp="$video.tmp.mp4"
# The portrait is 512x600 with the inner lips at y 279 between x 237 and 301: the jaw below
# them is moved down over a dark mouth, then the picture is scaled so the head with a helmet
# fits a portrait screen, tilted and panned over a sky-blue surround.
ffmpeg -v error -y -loop 1 -framerate 30 -t 8 -i "$portrait" -f lavfi -i "color=c=0x2a0c0c:s=64x44:r=30:d=8" -filter_complex "
[0:v]format=rgba,split[a][b];
[b]crop=140:64:200:279,geq=r='r(X,Y)':g='g(X,Y)':b='b(X,Y)':a='255*min(1,min(X,W-1-X)/24)'[jaw];
[1:v]format=rgba,geq=r='r(X,Y)':g='g(X,Y)':b='b(X,Y)':a='255*lte(pow((X-31.5)/32,2)+pow(Y/44,2),1)'[hole];
[a][hole]overlay=x=237:y=279[top];
[top][jaw]overlay=x=200:y='279+max(0,40*sin(2*PI*t/4))':eval=frame[open];
[open]scale=436:510,pad=760:620:152:98:color=0x5a8ac8,rotate='0.17*sin(2*PI*t/5)':fillcolor=0x5a8ac8[rot];
[rot]crop=640:480:x='60+55*sin(2*PI*t/6)':y='70+40*sin(2*PI*t/3.5)',format=yuv420p[out]" \
  -map "[out]" -r 30 -c:v libx264 -preset veryfast -crf 20 "$tmp"
mv "$tmp" "$video"
tmp="$four.tmp.mp4"
ffmpeg -v error -y -i "$video" -filter_complex "
[0:v]scale=320:240,split=4[a][b][c][d];
[b]trim=start=2,setpts=PTS-STARTPTS,loop=-1:size=240[b2];
[c]hflip[c2];
[d]trim=start=4,setpts=PTS-STARTPTS,hflip,loop=-1:size=240[d2];
[a][b2]hstack[top];[c2][d2]hstack[bottom];[top][bottom]vstack,trim=duration=8,format=yuv420p[out]" \
  -map "[out]" -r 30 -c:v libx264 -preset veryfast -crf 20 "$tmp"
mv "$tmp" "$four"
echo "face video: $video, $four"

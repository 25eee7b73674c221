#!/usr/bin/env bash
# Makes the face videos for people without a webcam (and for the tests and benchmarks) from a
# portrait in a Debian package: .generated/face-video.mp4 (640x480, 8 s at 30 fps: the head
# moves, tilts and opens its mouth wide, twice, past the helmet's mouth trigger) and
# .generated/face-video-4.mp4 (four of them side by side, each at half size). Never committed;
# re-made when missing or made by an older recipe.
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
out="$here/.generated"
video="$out/face-video.mp4"
four="$out/face-video-4.mp4"
stamp="$out/face-video.recipe"
recipe="jaw-warp-2"
[ -f "$video" ] && [ -f "$four" ] && [ "$(cat "$stamp" 2>/dev/null)" = "$recipe" ] && exit 0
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
# The portrait is 512x600 with the inner lips at y 279 between x 237 and 301, the face about
# 200 px wide around x 269. The mouth opens as a jaw does: below the lip line the picture moves
# down by up to 60 px in the middle, less towards the cheeks and not at all beyond the face;
# the opening is a dark lens between the lips, and under the mouth's corners the skin
# stretches over 60 px. (A jaw shifted on its own doubled the chin, and the face fit spread
# the opening over the whole face, so the mouth read as less open than it was.) Then the picture is scaled so the head with a helmet fits
# a portrait screen, tilted and panned over a sky-blue surround.
# st(1): the drop at this column; st(2): the opening's height; st(3): the source row, or -1
# inside the opening.
warp="st(1,60*max(0,sin(2*PI*T/4))*if(lt(abs((X-269)/100),1),0.5+0.5*cos(PI*(X-269)/100),0));\
st(2,ld(1)*sqrt(max(0,1-pow((X-269)/34,2))));\
st(3,if(lt(Y,279),Y,if(lt(Y,279+ld(2)),-1,if(lt(Y,279+ld(2)+60),279+(Y-279-ld(2))*(60+ld(2)-ld(1))/60,Y-ld(1)))))"
ffmpeg -v error -y -loop 1 -framerate 30 -t 8 -i "$portrait" -filter_complex "
[0:v]format=rgb24,geq=r='$warp;if(lt(ld(3),0),42,r(X,ld(3)))':g='$warp;if(lt(ld(3),0),12,g(X,ld(3)))':b='$warp;if(lt(ld(3),0),12,b(X,ld(3)))'[open];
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
echo "$recipe" > "$stamp"
echo "face video: $video, $four"

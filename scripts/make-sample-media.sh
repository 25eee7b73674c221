#!/usr/bin/env bash
# Makes the sample club's video with ffmpeg's own generators: a pink pitch-side board with a
# scrolling stripe, the club's name and a two-tone horn. The result is committed; run again to change it.
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
out="$here/content/sample/videos/crest.mp4"
mkdir -p "$(dirname "$out")"
ffmpeg -y -hide_banner -loglevel error \
  -f lavfi -i "color=c=0xff2da0:s=480x270:r=25:d=4" \
  -f lavfi -i "color=c=0xffe14d:s=480x40:r=25:d=4" \
  -f lavfi -i "sine=frequency=392:duration=4" \
  -f lavfi -i "sine=frequency=523:duration=4" \
  -filter_complex "[0:v][1:v]overlay=x='mod(t*160,520)-40':y=200,drawtext=fontfile=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf:text='TOMLEN FC':fontcolor=white:fontsize=56:x=(w-tw)/2:y=70,drawtext=fontfile=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf:text='MATCHDAY':fontcolor=0xffe14d:fontsize=30:x=(w-tw)/2:y=140[v];[2:a][3:a]amix=inputs=2,volume=0.6[a]" \
  -map "[v]" -map "[a]" -c:v libx264 -preset veryslow -crf 30 -pix_fmt yuv420p -c:a aac -b:a 64k -movflags +faststart "$out"
ls -l "$out"

#!/usr/bin/env bash
# Makes the hunt's two feedback videos with ffmpeg's own generators, into the player's built-in
# streaming-assets folder: a green "new clue" card with a rising chime, and a red "wrong marker"
# card with a falling buzz. The results are committed; run again to change them.
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
out="$here/src/Sundrift.Player/StreamingAssets"
font=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
mkdir -p "$out"

# card NAME COLOUR TITLE TITLE-SIZE SUBTITLE SECONDS AUDIO-FILTER
# The title's size is chosen so it stays inside the white frame on the 540-pixel-wide card.
card() {
  ffmpeg -y -hide_banner -loglevel error \
    -f lavfi -i "color=c=$2:s=540x960:r=25:d=$6" \
    -f lavfi -i "$7" \
    -filter_complex "[0:v]drawbox=x=40:y=40:w=iw-80:h=ih-80:color=white@0.9:t=8,drawtext=fontfile=$font:text='$3':fontcolor=white:fontsize=$4:x=(w-tw)/2:y=380,drawtext=fontfile=$font:text='$5':fontcolor=white@0.85:fontsize=36:x=(w-tw)/2:y=480+20*sin(2*PI*t)[v]" \
    -map "[v]" -map 1:a -t "$6" -c:v libx264 -preset veryslow -crf 32 -pix_fmt yuv420p -c:a aac -b:a 48k -movflags +faststart "$out/$1"
  ls -l "$out/$1"
}

card NewClue.mp4 0x1f9d55 "NEW CLUE!" 56 "TAP TO CONTINUE" 3 \
  "aevalsrc='0.4*sin(2*PI*(523+200*t)*t)':s=44100:d=3,afade=t=out:st=2.4:d=0.6"
card wrongMarker.mp4 0xd7263d "WRONG MARKER" 40 "KEEP LOOKING" 2 \
  "aevalsrc='0.3*sin(2*PI*(220-40*t)*t)*(0.6+0.4*sin(2*PI*8*t))':s=44100:d=2,afade=t=out:st=1.6:d=0.4"

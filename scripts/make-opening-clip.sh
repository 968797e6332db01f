#!/usr/bin/env bash
# Makes the opening logo clip that ships with the app: three seconds, the logo fading in and out over a dark lake
# colour, with a soft two-note chime. Run by the app's build; without ffmpeg it says so and leaves no clip (the
# opening then only keeps its timing).
set -euo pipefail
out=$1
if ! command -v ffmpeg >/dev/null; then
  echo "make-opening-clip: ffmpeg is not installed; the app ships without its opening clip" >&2
  exit 0
fi
sans=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
cjk=/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf
mkdir -p "$(dirname "$out")"
tmp="$out.tmp.mp4"
ffmpeg -y -loglevel error \
  -f lavfi -i "gradients=s=1280x720:c0=0x06202e:c1=0x0f4a5c:x0=640:y0=0:x1=640:y1=720:speed=0.00001:d=3:r=30" \
  -f lavfi -i "sine=frequency=523.25:sample_rate=44100:duration=1.2" \
  -f lavfi -i "sine=frequency=783.99:sample_rate=44100:duration=1.8" \
  -filter_complex "\
[0:v]drawbox=x=340:y=470:w=600:h=4:color=0xf2d28a@0.8:t=fill,\
drawtext=fontfile=$sans:text='QUML':fontcolor=0xf2d28a:fontsize=150:x=(w-text_w)/2:y=230,\
drawtext=fontfile=$cjk:text='湖畔垂钓':fontcolor=0xe8f4f8:fontsize=52:x=(w-text_w)/2:y=500,\
fade=t=in:st=0:d=0.6,fade=t=out:st=2.3:d=0.7,format=yuv420p[v];\
[1:a]volume=0.25,afade=t=in:d=0.05,afade=t=out:st=0.4:d=0.8[a1];\
[2:a]volume=0.2,afade=t=in:d=0.05,afade=t=out:st=0.6:d=1.2,adelay=450|450[a2];\
[a1][a2]amix=inputs=2:duration=longest:normalize=0,apad=whole_dur=3[a]" \
  -map "[v]" -map "[a]" -t 3 -c:v mpeg4 -q:v 3 -c:a aac -ac 2 "$tmp"
mv "$tmp" "$out"

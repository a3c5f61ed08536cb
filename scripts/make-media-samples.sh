#!/usr/bin/env bash
# Makes the conversation media samples in samples/ (or the folder given as $1):
#   convo-sample.png  a soft, colourful picture for TestConvoShowImage
#   convo-sample.mp4  a 4 s clip of drifting colours with a gentle tone for TestConvoVideo
# ffmpeg's bit-exact flags keep the files the same for the same ffmpeg version.
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-samples}"
command -v ffmpeg >/dev/null || { echo "make-media-samples: ffmpeg is missing (scripts/setup.sh installs it)" >&2; exit 1; }
mkdir -p "$OUT"
exact=(-fflags +bitexact -flags:v +bitexact -flags:a +bitexact -map_metadata -1)
ffmpeg -y -loglevel error -f lavfi -i "gradients=size=640x480:c0=0x7fd3ff:c1=0xfff3a0:c2=0x9be89b:c3=0xffb3d9:nb_colors=4:seed=7:speed=0.00001" \
  -frames:v 1 "${exact[@]}" "$OUT/convo-sample.png"
ffmpeg -y -loglevel error -f lavfi -i "gradients=size=480x270:rate=25:c0=0x7fd3ff:c1=0xfff3a0:c2=0x9be89b:c3=0xffb3d9:nb_colors=4:seed=7:speed=0.03" \
  -f lavfi -i "sine=frequency=523:sample_rate=22050,volume=0.15" -t 4 \
  -c:v libx264 -preset veryfast -crf 30 -pix_fmt yuv420p -threads 1 -c:a aac -b:a 48k -shortest \
  "${exact[@]}" "$OUT/convo-sample.mp4"
echo "make-media-samples: wrote $OUT/convo-sample.png and $OUT/convo-sample.mp4"

#!/usr/bin/env bash
# Makes the frog's sample files in samples/ (or the folder given as $1):
#   frog-hello.wav  a spoken line (espeak-ng, word by word, joined with sox)
#   frog-hello.txt  its lip-sync timing text: each word's phonemes spread over the word's own length
#   island-tune.wav a short plucked tune (sox)
# The same tools give the same files; the developer test commands of the bridge use them.
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-samples}"
RATE=22050
LINE="Hello friend! I am Puddlewick, the happy frog. Shall we play a game?"
for tool in espeak-ng sox soxi awk; do
  command -v "$tool" >/dev/null || { echo "make-samples: $tool is missing (scripts/setup.sh installs it)" >&2; exit 1; }
done
mkdir -p "$OUT"
WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT

# Blair mouth set of one espeak-ng phoneme letter (ASCII phoneme mnemonics as -x prints them).
shapes_of() {
  espeak-ng -q -x -v en-us "$1" | tr -d "',:;%=_-" | awk '{
    n = split($0, c, "");
    for (i = 1; i <= n; i++) {
      ch = c[i]; s = "";
      if (ch ~ /[mbp]/) s = "MBP";
      else if (ch ~ /[fv]/) s = "FV";
      else if (ch ~ /[lL]/) s = "L";
      else if (ch ~ /[wr]/) s = "WQ";
      else if (ch ~ /[oO0]/) s = "O";
      else if (ch ~ /[uU]/) s = "U";
      else if (ch ~ /[aAV&]/) s = "AI";
      else if (ch ~ /[eEiI]/) s = "E";
      else if (ch ~ /[a-zA-Z@3]/) s = "etc";
      if (s != "" && s != last) { printf "%s ", s; last = s }
    }
    print ""
  }'
}

gap="$WORK/gap.wav"
sox -R -n -r "$RATE" -c 1 -b 16 "$gap" trim 0 0.05
parts=()
timing="$WORK/timing.txt"
echo "Timing,Phoneme,Start" > "$timing"
start=0
i=0
for word in $LINE; do
  clean="$(printf '%s' "$word" | tr -cd '[:alpha:]')"
  raw="$WORK/raw$i.wav"; trimmed="$WORK/word$i.wav"
  espeak-ng -v en-us+f3 -p 68 -s 175 -w "$raw" "$clean"
  sox -R "$raw" -r "$RATE" -c 1 -b 16 "$trimmed" silence 1 0.01 0.5% reverse silence 1 0.01 0.5% reverse
  samples="$(soxi -s "$trimmed")"
  read -r -a shapes <<< "$(shapes_of "$clean")"
  awk -v start="$start" -v n="$samples" -v rate="$RATE" -v list="${shapes[*]}" 'BEGIN {
    k = split(list, s, " "); d = n / rate;
    for (j = 1; j <= k; j++) printf "P,%s,%.3f\n", s[j], start / rate + (j - 1) * d / k;
    printf "P,rest,%.3f\n", (start + n) / rate;
  }' >> "$timing"
  start=$((start + samples + $(soxi -s "$gap")))
  parts+=("$trimmed" "$gap")
  # A longer pause after a sentence.
  case "$word" in *[.!?,]) parts+=("$gap" "$gap"); start=$((start + 2 * $(soxi -s "$gap"))) ;; esac
  i=$((i + 1))
done
sox -R "${parts[@]}" "$OUT/frog-hello.wav"
# Windows line ends would parse the same; keep the file plain.
cp "$timing" "$OUT/frog-hello.txt"

notes=(C4 E4 G4 E4 F4 A4 C5 A4 G4 E4 C4 E4 D4 F4 G4 B3 C4 E4 G4 C5 A4 F4 D4 G4 E4 C4 G3 C4)
tune=()
for n in "${!notes[@]}"; do
  f="$WORK/note$n.wav"
  sox -R -n -r "$RATE" -c 1 -b 16 "$f" synth 0.3 pluck "${notes[$n]}" synth 0.3 sine fmod 5 fade 0 0.3 0.12 vol 0.45
  tune+=("$f")
done
sox -R "${tune[@]}" "$OUT/island-tune.wav" reverb 20 fade 0 -0 0.4
echo "make-samples: wrote $OUT/frog-hello.wav ($(soxi -D "$OUT/frog-hello.wav") s), $OUT/frog-hello.txt ($(grep -c '^P,' "$OUT/frog-hello.txt") entries), $OUT/island-tune.wav ($(soxi -D "$OUT/island-tune.wav") s)"

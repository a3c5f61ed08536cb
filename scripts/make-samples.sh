#!/usr/bin/env bash
# Makes the frog's sample files in samples/ (or the folder given as $1):
#   frog-hello.wav  a spoken line (`lilypad --say`: espeak-ng in the frog's voice)
#   frog-hello.txt  its lip-sync timing text, from the synthesiser's own phoneme events
#   island-tune.wav a short plucked tune (sox)
# The same tools give the same timing text and tune (the voice's samples may differ slightly from
# run to run, never its length); the developer test commands of the bridge use them.
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-samples}"
RATE=22050
LINE="Hello friend! I am Puddlewick, the happy frog. Shall we play a game?"
for tool in dotnet sox soxi; do
  command -v "$tool" >/dev/null || { echo "make-samples: $tool is missing (scripts/setup.sh installs it)" >&2; exit 1; }
done
mkdir -p "$OUT"
WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT

# The line and its timing text come from the app's own speech (espeak-ng's library, its phoneme
# events as the mouth shapes): the same code that speaks every line of the desktop companion.
APP="$WORK/app"
dotnet build src/Lilypad.App/Lilypad.App.csproj -c Release -o "$APP" -v q -nologo >&2
dotnet "$APP/Lilypad.App.dll" --say "$LINE" --out "$WORK" --voice espeak >&2
cp "$WORK/say.wav" "$OUT/frog-hello.wav"
cp "$WORK/say.txt" "$OUT/frog-hello.txt"

notes=(C4 E4 G4 E4 F4 A4 C5 A4 G4 E4 C4 E4 D4 F4 G4 B3 C4 E4 G4 C5 A4 F4 D4 G4 E4 C4 G3 C4)
tune=()
for n in "${!notes[@]}"; do
  f="$WORK/note$n.wav"
  sox -R -n -r "$RATE" -c 1 -b 16 "$f" synth 0.3 pluck "${notes[$n]}" synth 0.3 sine fmod 5 fade 0 0.3 0.12 vol 0.45
  tune+=("$f")
done
sox -R "${tune[@]}" "$OUT/island-tune.wav" reverb 20 fade 0 -0 0.4
echo "make-samples: wrote $OUT/frog-hello.wav ($(soxi -D "$OUT/frog-hello.wav") s), $OUT/frog-hello.txt ($(grep -c '^P,' "$OUT/frog-hello.txt") entries), $OUT/island-tune.wav ($(soxi -D "$OUT/island-tune.wav") s)"

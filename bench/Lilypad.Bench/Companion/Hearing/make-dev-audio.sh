#!/usr/bin/env bash
# Makes the development audio set of the hearing benchmark from dev-utterances.tsv (phrases like the
# assistant's) and dev-corpus-utterances.tsv (open speech children were written saying): each line in
# several voices that are not espeak-ng (flite's slt, rms, awb and kal16; festival's kallpc16k and
# the slt HTS voice), as clean 16 kHz speech, then pitched up like a child with a small room's
# reverb, then that with white noise 20 and 10 dB below the speech.
#
#   bench/Lilypad.Bench/Companion/Hearing/make-dev-audio.sh [OUT]     (default /tmp/lilypad-hearing-dev)
#
# OUT/<condition>/<voice>/<id>.wav, condition one of clean, child, child-noise20, child-noise10.
# Deterministic: sox runs with -R and every noise has a seed of its own.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=${1:-/tmp/lilypad-hearing-dev}
missing=()
for tool in flite festival sox; do command -v "$tool" >/dev/null || missing+=("$tool"); done
[ -d /usr/share/festival/voices/us/cmu_us_slt_arctic_hts ] || missing+=(festvox-us-slt-hts)
[ -d /usr/share/festival/voices/english/kal_diphone ] || missing+=(festvox-kallpc16k)
if [ ${#missing[@]} -gt 0 ]; then
    echo "The hearing benchmark's audio needs: ${missing[*]}. Installing flite festival festvox-kallpc16k festvox-us-slt-hts sox (bench only; the app does not need them)." >&2
    sudo apt-get install -y flite festival festvox-kallpc16k festvox-us-slt-hts sox >&2
fi
# Voice name, how it is made, the child's pitch shift in cents (to about 240-260 Hz) and tempo.
voices=(
    "flite_slt flite:slt 700 0.93"
    "flite_rms flite:rms 1100 0.95"
    "flite_awb flite:awb 900 0.92"
    "flite_kal16 flite:kal16 1000 0.94"
    "festival_kal festival:voice_kal_diphone 1000 0.93"
    "festival_slt_hts festival:voice_cmu_us_slt_arctic_hts 700 0.94"
)
trim="silence 1 0.005 -50d reverse silence 1 0.005 -50d reverse"
sx() { sox -R -D -V1 "$@"; }

one() { # voice maker cents tempo id text seed
    local voice=$1 maker=$2 cents=$3 tempo=$4 id=$5 text=$6 seed=$7
    local work; work=$(mktemp -d)
    case $maker in
        flite:*) flite -voice "${maker#flite:}" -t "$text" -o "$work/raw.wav" ;;
        festival:*) printf '(%s)\n(set! u (utt.synth (Utterance Text "%s")))\n(utt.save.wave u "%s" (quote riff))\n' \
            "${maker#festival:}" "$text" "$work/raw.wav" | festival --pipe ;;
    esac
    sx "$work/raw.wav" -r 16000 -c 1 -b 16 -e signed-integer "$work/trim.wav" $trim
    sx "$work/trim.wav" "$out/clean/$voice/$id.wav" gain -n -3 pad 0.3 0.3
    sx "$work/trim.wav" -b 32 -e floating-point "$work/child.wav" pitch "$cents" tempo -s "$tempo" pad 0 0.25 reverb 30 50 50 100 0 0 $trim
    sx "$work/child.wav" -r 16000 -c 1 -b 16 -e signed-integer "$out/child/$voice/$id.wav" gain -n -3 pad 0.3 0.3
    local rms; rms=$(sox "$out/child/$voice/$id.wav" -n trim 0.3 -0.3 stat 2>&1 | awk '/RMS +amplitude/ {print $3}')
    local samples; samples=$(soxi -s "$out/child/$voice/$id.wav")
    for snr in 20 10; do
        # A stretch of the long white noise of its own, so each file has different (but repeatable) noise.
        sx "$out/.noise.wav" "$work/noise.wav" trim "$(( (seed * 7919 + snr * 104729) % 800000 ))s" "${samples}s"
        local nrms; nrms=$(sox "$work/noise.wav" -n stat 2>&1 | awk '/RMS +amplitude/ {print $3}')
        local gain; gain=$(awk -v s="$rms" -v n="$nrms" -v d="$snr" 'BEGIN { printf "%.6f", s / n * exp(-d / 20 * log(10)) }')
        sx -m -v 1 "$out/child/$voice/$id.wav" -v "$gain" "$work/noise.wav" -r 16000 -c 1 -b 16 -e signed-integer "$out/child-noise$snr/$voice/$id.wav"
    done
    rm -rf "$work"
}
export -f one sx
export out trim

mkdir -p "$out"
sx -n -r 16000 -c 1 -b 32 -e floating-point "$out/.noise.wav" synth 60 whitenoise
jobs=()
n=0
for v in "${voices[@]}"; do
    read -r voice maker cents tempo <<<"$v"
    for c in clean child child-noise20 child-noise10; do mkdir -p "$out/$c/$voice"; done
    while IFS=$'\t' read -r id text; do
        [[ -z $id || $id == \#* ]] && continue
        n=$((n + 1))
        jobs+=("$voice|$maker|$cents|$tempo|$id|$text|$n")
    done < <(cat "$here/dev-utterances.tsv" "$here/dev-corpus-utterances.tsv")
done
printf '%s\n' "${jobs[@]}" | xargs -P "${JOBS:-$(nproc)}" -d '\n' -I{} bash -c 'IFS="|" read -r a b c d e f g <<<"{}"; one "$a" "$b" "$c" "$d" "$e" "$f" "$g"'
cat "$here/dev-utterances.tsv" "$here/dev-corpus-utterances.tsv" >"$out/utterances.tsv"
echo "dev audio: $n recordings x 4 conditions in $out"

#!/usr/bin/env bash
# Regenerates every WAV of the Lilypad held-back audio set from utterances.tsv.
# Deterministic: flite and festival (HTS) synthesis are deterministic, sox runs
# with -R (repeatable) and -D (no dither), and every noise file comes from
# ffmpeg's anoisesrc with a fixed seed derived from (voice, SNR, utterance id).
#
# Usage: bash make.sh            (needs flite, festival + festvox-us-slt-hts, sox, ffmpeg)
#        JOBS=8 bash make.sh     (parallel jobs, default = number of cores)
set -euo pipefail
cd "$(dirname "$0")"
HERE=$PWD
TSV=$HERE/utterances.tsv
JOBS=${JOBS:-$(nproc)}
export LC_ALL=C

for t in flite festival sox ffmpeg; do
  command -v "$t" >/dev/null || { echo "missing tool: $t (apt-get install flite festival festvox-us-slt-hts festvox-kallpc16k sox ffmpeg)" >&2; exit 1; }
done

# ---- voices -----------------------------------------------------------------
# name            engine    engine-voice                 pitch(cents) tempo  noise-seed-base
VOICES="flite_slt        flite     slt                          700  0.93 1
flite_rms        flite     rms                          1200 0.95 2
flite_awb        flite     awb                          1000 0.92 3
festival_slt_hts festival  cmu_us_slt_arctic_hts        700  0.94 4"

# Festival fallback: if the HTS voice does not synthesise, use kal_diphone.
FEST_VOICE=cmu_us_slt_arctic_hts
probe=$(mktemp -d)
echo "(voice_cmu_us_slt_arctic_hts) (set! u (utt.synth (Utterance Text \"hello\"))) (utt.save.wave u \"$probe/p.wav\" 'riff)" \
  | festival --pipe >/dev/null 2>&1 || true
if [ ! -s "$probe/p.wav" ]; then
  echo "WARNING: festival HTS voice failed, falling back to kal_diphone" >&2
  FEST_VOICE=kal_diphone
  VOICES=$(echo "$VOICES" | sed 's/^festival_slt_hts festival  cmu_us_slt_arctic_hts        700 /festival_kal     festival  kal_diphone                  1100/')
fi
rm -rf "$probe"

WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT

SOX="sox -R -D -V1"     # repeatable, no dither, only print failures

# ---- 1. raw synthesis -------------------------------------------------------
echo "[1/3] synthesising"
while read -r name engine evoice _; do
  mkdir -p "$WORK/raw/$name"
  if [ "$engine" = flite ]; then
    while IFS=$'\t' read -r id text; do
      flite -voice "$evoice" -t "$text" -o "$WORK/raw/$name/$id.wav"
    done < "$TSV"
  else
    # one festival process per voice, all utterances in one Scheme script
    scm=$WORK/raw/$name.scm
    echo "(voice_$evoice)" > "$scm"
    while IFS=$'\t' read -r id text; do
      echo "(set! u (utt.synth (Utterance Text \"$text\"))) (utt.save.wave u \"$WORK/raw/$name/$id.wav\" 'riff)" >> "$scm"
    done < "$TSV"
    festival --pipe < "$scm" >/dev/null
  fi
done <<< "$VOICES"

# ---- 2. per-file processing -------------------------------------------------
# process_one NAME PITCH TEMPO SEEDBASE ID
process_one() {
  set -euo pipefail
  local name=$1 pitch=$2 tempo=$3 sbase=$4 id=$5
  local raw=$WORK/raw/$name/$id.wav t=$WORK/tmp_${name}_$id
  mkdir -p "$t"
  local TRIM="silence 1 0.005 -50d reverse silence 1 0.005 -50d reverse"

  # clean: 16 kHz mono 16-bit, trim leading/trailing silence, peak -3 dBFS, 0.3 s pad each side
  $SOX "$raw" -r 16000 -c 1 -b 16 -e signed-integer "$t/trim.wav" $TRIM
  $SOX "$t/trim.wav" -r 16000 -c 1 -b 16 -e signed-integer "clean/$name/$id.wav" gain -n -3 pad 0.3 0.3

  # child: pitch up, slight tempo change (speech-optimised WSOLA), small-room reverb
  # (0.25 s pad first so the reverb tail is not cut), re-trim, peak -3 dBFS, 0.3 s pad
  $SOX "$t/trim.wav" -b 32 -e floating-point "$t/child_raw.wav" \
       pitch "$pitch" tempo -s "$tempo" pad 0 0.25 reverb 25 50 40 100 0 0 $TRIM
  $SOX "$t/child_raw.wav" -r 16000 -c 1 -b 16 -e signed-integer "child/$name/$id.wav" gain -n -3 pad 0.3 0.3

  # child + pink noise at 20 and 10 dB SNR.
  # speech level = RMS of the child file between the two 0.3 s pads (whole utterance span)
  local srms nsamp idnum
  srms=$(sox "child/$name/$id.wav" -n trim 0.3 -0.3 stat 2>&1 | awk '/^RMS +amplitude/{print $3}')
  nsamp=$(soxi -s "child/$name/$id.wav")
  idnum=$((10#${id#u}))
  for snr in 20 10; do
    local seed=$((sbase * 100000 + snr * 1000 + idnum))
    ffmpeg -nostdin -hide_banner -loglevel error -f lavfi \
      -i "anoisesrc=color=pink:seed=$seed:amplitude=0.5:sample_rate=16000:duration=$(( nsamp / 16000 + 2 ))" \
      -c:a pcm_f32le -y "$t/noise_long.wav"
    $SOX "$t/noise_long.wav" "$t/noise.wav" trim 0 "${nsamp}s"
    local nrms g
    nrms=$(sox "$t/noise.wav" -n stat 2>&1 | awk '/^RMS +amplitude/{print $3}')
    g=$(awk -v s="$srms" -v n="$nrms" -v snr="$snr" 'BEGIN{printf "%.8f", s / n * 10^(-snr/20)}')
    $SOX -m -v 1 "child/$name/$id.wav" -v "$g" "$t/noise.wav" -b 32 -e floating-point "$t/mix.wav"
    # if the mix would reach 0 dBFS, scale the whole mix down (SNR unchanged)
    local peak
    peak=$(sox "$t/mix.wav" -n stat 2>&1 | awk '/^Maximum amplitude/{print $3}')
    if awk -v p="$peak" 'BEGIN{exit !(p > 0.95)}'; then
      $SOX "$t/mix.wav" -r 16000 -c 1 -b 16 -e signed-integer "child-noise$snr/$name/$id.wav" gain -n -1
    else
      $SOX "$t/mix.wav" -r 16000 -c 1 -b 16 -e signed-integer "child-noise$snr/$name/$id.wav"
    fi
    printf '%s\t%s\t%s\t%s\t%s\t%s\n' "$name" "$id" "$snr" "$seed" "$srms" "$g" >> "$t/snr.log"
  done
  cat "$t/snr.log" > "$WORK/snr_${name}_$id.log"
  rm -rf "$t"
}
export -f process_one
export WORK SOX

echo "[2/3] processing"
rm -rf clean child child-noise20 child-noise10
jobs_list=$WORK/jobs.txt
: > "$jobs_list"
while read -r name engine evoice pitch tempo sbase; do
  mkdir -p "clean/$name" "child/$name" "child-noise20/$name" "child-noise10/$name"
  cut -f1 "$TSV" | while read -r id; do
    echo "$name $pitch $tempo $sbase $id" >> "$jobs_list"
  done
done <<< "$VOICES"
xargs -P "$JOBS" -L 1 bash -c 'process_one "$@"' _ < "$jobs_list"

# ---- 3. noise log -----------------------------------------------------------
echo "[3/3] writing noise_log.tsv"
{ printf 'voice\tid\tsnr_db\tnoise_seed\tspeech_rms\tnoise_gain\n'
  cat "$WORK"/snr_*.log | sort -k1,1 -k3,3nr -k2,2; } > noise_log.tsv

for c in clean child child-noise20 child-noise10; do
  printf '%-14s %s wavs\n' "$c" "$(find "$c" -name '*.wav' | wc -l)"
done
echo "done (festival voice: $FEST_VOICE)"

#!/usr/bin/env bash
# Runs a command with a display and a sound server: "scripts/with-display.sh CMD [ARGS...]".
# When no X display answers it starts Xvfb; when no PulseAudio server answers it starts one with a
# null sink. Whatever it starts belongs to this run alone and is stopped when the command ends (or
# when this script is interrupted), so nothing outlives it. The command's exit code is returned.
set -uo pipefail
(($# > 0)) || { echo "usage: with-display.sh CMD [ARGS...]" >&2; exit 2; }

state="$(mktemp -d "${TMPDIR:-/tmp}/lilypad-display.XXXXXX")" || exit 1
chmod 700 "$state"
xvfb_pid="" pulse_pid="" child=""

stop() {
  [[ -n $child ]] && kill "$child" 2>/dev/null
  [[ -n $pulse_pid ]] && kill "$pulse_pid" 2>/dev/null
  [[ -n $xvfb_pid ]] && kill "$xvfb_pid" 2>/dev/null
  local i
  for i in $(seq 1 30); do
    { [[ -z $pulse_pid ]] || ! kill -0 "$pulse_pid" 2>/dev/null; } &&
      { [[ -z $xvfb_pid ]] || ! kill -0 "$xvfb_pid" 2>/dev/null; } && break
    sleep 0.1
  done
  [[ -n $pulse_pid ]] && kill -9 "$pulse_pid" 2>/dev/null
  [[ -n $xvfb_pid ]] && kill -9 "$xvfb_pid" 2>/dev/null
  rm -rf "$state"
}
trap stop EXIT
trap 'exit 130' INT
trap 'exit 143' TERM

if [[ -z ${DISPLAY:-} ]] || ! xdpyinfo -display "$DISPLAY" >/dev/null 2>&1; then
  # Large enough for the 1080 x 2340 window in both orientations.
  screen="${LILYPAD_XVFB_SCREEN:-2400x2400x24}"
  # Xvfb picks a free display itself and writes its number to the given descriptor.
  exec {fd}>"$state/display"
  Xvfb -displayfd "$fd" -screen 0 "$screen" -nolisten tcp -noreset </dev/null >"$state/xvfb.log" 2>&1 &
  xvfb_pid=$!
  exec {fd}>&-
  for _ in $(seq 1 100); do
    [[ -s $state/display ]] && break
    kill -0 "$xvfb_pid" 2>/dev/null || break
    sleep 0.05
  done
  [[ -s $state/display ]] || { echo "with-display: could not start Xvfb: $(cat "$state/xvfb.log")" >&2; exit 1; }
  export DISPLAY=":$(tr -d '[:space:]' <"$state/display")"
fi

if ! pactl info >/dev/null 2>&1; then
  mkdir -p "$state/pulse" && chmod 700 "$state/pulse"
  socket="$state/pulse/native"
  XDG_RUNTIME_DIR="$state/pulse" HOME="$state/pulse" pulseaudio --daemonize=no --exit-idle-time=-1 -n \
    --load="module-null-sink sink_name=null" --load="module-native-protocol-unix socket=$socket" \
    </dev/null >"$state/pulse.log" 2>&1 &
  pulse_pid=$!
  for _ in $(seq 1 100); do
    PULSE_SERVER="unix:$socket" pactl info >/dev/null 2>&1 && break
    kill -0 "$pulse_pid" 2>/dev/null || break
    sleep 0.05
  done
  if PULSE_SERVER="unix:$socket" pactl info >/dev/null 2>&1; then
    export PULSE_SERVER="unix:$socket"
  else
    echo "with-display: no PulseAudio server ($(tail -n 1 "$state/pulse.log")); sound will be silent" >&2
  fi
fi
# GLFW warns about a missing runtime dir otherwise.
if [[ -z ${XDG_RUNTIME_DIR:-} ]]; then
  mkdir -p "$state/runtime" && chmod 700 "$state/runtime"
  export XDG_RUNTIME_DIR="$state/runtime"
fi
export LILYPAD_WITH_DISPLAY=1

# A background job would read /dev/null; the command keeps this script's standard input.
exec {input}<&0
"$@" <&"$input" &
child=$!
wait "$child"
rc=$?
child=""
exit "$rc"

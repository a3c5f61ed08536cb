# Source this file (". scripts/headless-env.sh") before anything that opens the window or the
# sound device. When the machine has no usable X display it starts Xvfb; when no PulseAudio server
# answers it starts one with a null sink. Both are started once per checkout of the repository and
# reused by later runs from it (state lives in $LILYPAD_HEADLESS_DIR). Separate checkouts get
# separate displays, so programs that move the shared pointer (the input tests) do not meet.
# It only exports variables and starts daemons; it never changes the caller's shell options.

_lilypad_headless() {
  local repo key
  repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
  key="$(printf '%s' "$repo" | cksum | cut -d' ' -f1)"
  local state="${LILYPAD_HEADLESS_DIR:-/tmp/lilypad-headless-$(id -u)-$key}"
  mkdir -p "$state" && chmod 700 "$state" || return 1
  # Large enough for the 1080 x 2340 window in both orientations.
  local screen="${LILYPAD_XVFB_SCREEN:-2400x2400x24}"

  if [[ -z "${DISPLAY:-}" ]] || ! xdpyinfo -display "$DISPLAY" >/dev/null 2>&1; then
    local reuse=""
    if [[ -f "$state/display" ]]; then
      reuse="$(cat "$state/display")"
      xdpyinfo -display "$reuse" >/dev/null 2>&1 || reuse=""
    fi
    if [[ -z "$reuse" ]]; then
      local n
      for n in $(seq 90 140); do
        [[ -e "/tmp/.X11-unix/X$n" || -e "/tmp/.X$n-lock" ]] && continue
        setsid Xvfb ":$n" -screen 0 "$screen" -nolisten tcp -noreset \
          </dev/null >"$state/xvfb.log" 2>&1 &
        echo $! >"$state/xvfb.pid"
        local i
        for i in $(seq 1 50); do
          xdpyinfo -display ":$n" >/dev/null 2>&1 && { reuse=":$n"; break; }
          sleep 0.1
        done
        [[ -n "$reuse" ]] && break
        kill "$(cat "$state/xvfb.pid")" 2>/dev/null
      done
      [[ -n "$reuse" ]] || { echo "headless-env: could not start Xvfb (see $state/xvfb.log)" >&2; return 1; }
      echo "$reuse" >"$state/display"
    fi
    export DISPLAY="$reuse"
  fi

  if ! pactl info >/dev/null 2>&1; then
    local pulse_dir="$state/pulse"
    mkdir -p "$pulse_dir" && chmod 700 "$pulse_dir"
    local socket="$pulse_dir/pulse/native"
    if ! PULSE_SERVER="unix:$socket" pactl info >/dev/null 2>&1; then
      XDG_RUNTIME_DIR="$pulse_dir" HOME="$pulse_dir" pulseaudio -D --exit-idle-time=-1 -n \
        --load="module-null-sink sink_name=null" --load=module-native-protocol-unix \
        >"$state/pulse.log" 2>&1
      local i
      for i in $(seq 1 50); do
        PULSE_SERVER="unix:$socket" pactl info >/dev/null 2>&1 && break
        sleep 0.1
      done
    fi
    if PULSE_SERVER="unix:$socket" pactl info >/dev/null 2>&1; then
      export PULSE_SERVER="unix:$socket"
    else
      echo "headless-env: no PulseAudio server (see $state/pulse.log); sound will be silent" >&2
    fi
  fi
  # GLFW warns about a missing runtime dir otherwise.
  if [[ -z "${XDG_RUNTIME_DIR:-}" ]]; then
    mkdir -p "$state/runtime" && chmod 700 "$state/runtime"
    export XDG_RUNTIME_DIR="$state/runtime"
  fi
  export LILYPAD_HEADLESS_DIR="$state"
  return 0
}
_lilypad_headless

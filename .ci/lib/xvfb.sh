# One virtual display per CI script.  Source this file, then call `xvfb_start [WIDTHxHEIGHTxDEPTH [XVFB ARGS...]]`:
# it starts Xvfb on a display number nobody holds, waits until the server accepts clients, exports DISPLAY,
# and stops the server when the script exits (after whatever EXIT trap the script already had).
# XVFB_DISPLAYS="FIRST LAST" narrows the numbers tried (default 100 to 199), for machines that share displays.

xvfb_start() {
  local screen=${1:-1280x1200x24} first last n i ready
  shift || true
  read -r first last <<<"${XVFB_DISPLAYS:-100 199}"
  command -v Xvfb >/dev/null || { echo "xvfb: Xvfb is not installed" >&2; return 1; }
  ready=$(mktemp)
  for ((n = first; n <= last; n++)); do
    # A lock file or a socket means the number is taken (perhaps by a server that died without cleaning up).
    if [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ]; then
      continue
    fi
    : >"$ready"
    # -displayfd: the server writes its number to fd 3 once it accepts connections. -noreset: without it the server
    # resets whenever its last client leaves, and a program that connects during the reset (the game's display check
    # closes its connection just before the window opens) fails to open the display; a reset also drops X resources.
    Xvfb ":$n" -screen 0 "$screen" "$@" -nolisten tcp -noreset -displayfd 3 3>"$ready" >/dev/null 2>&1 &
    XVFB_PID=$!
    for ((i = 0; i < 200; i++)); do
      [ -s "$ready" ] && break
      kill -0 "$XVFB_PID" 2>/dev/null || break
      sleep 0.05
    done
    if [ -s "$ready" ] && kill -0 "$XVFB_PID" 2>/dev/null; then
      rm -f "$ready"
      export DISPLAY=":$n"
      local previous
      eval "previous=$(trap -p EXIT | sed -E 's/^trap -- (.*) EXIT$/\1/')"
      # shellcheck disable=SC2064
      trap "xvfb_stop; ${previous:-:}" EXIT
      return 0
    fi
    # Lost a race for this number, or the server would not start: stop it and try the next one.
    kill "$XVFB_PID" 2>/dev/null || true
    wait "$XVFB_PID" 2>/dev/null || true
  done
  rm -f "$ready"
  echo "xvfb: no free display between :$first and :$last" >&2
  return 1
}

xvfb_stop() {
  if [ -n "${XVFB_PID:-}" ]; then
    kill "$XVFB_PID" 2>/dev/null || true
    wait "$XVFB_PID" 2>/dev/null || true
    XVFB_PID=
  fi
}

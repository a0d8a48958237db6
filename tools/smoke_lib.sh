# Sourced by the smoke scripts: one way to run the development build of the desktop program in a window.
#
# smoke_run SCREEN ARGS...: the program under its own virtual X server of SCREEN (WxH) pixels, muted, with ARGS; the
# program must quit by itself and exit 0, the time-out only guards against a hang. Software GL under Xvfb.
smoke_run() {
  local screen="$1" status=0
  shift
  timeout 600 xvfb-run -a -s "-screen 0 ${screen}x24" \
    dotnet run --no-build --project desktop -c Release -- --mute "$@" || status=$?
  if [ "$status" -ne 0 ]; then
    echo "smoke: the desktop program exited with $status ($*)" >&2
    exit 1
  fi
}

# run ARGS...: the program in a 1280 x 720 screen.
run() {
  smoke_run 1280x720 "$@"
}

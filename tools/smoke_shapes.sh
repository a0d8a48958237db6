#!/usr/bin/env bash
# The main screens at every window shape a player may have: out/shapes/<screen>-<W>x<H>.png, each full size and not
# one flat colour, and the hub menu after a live resize. Sourced by other scripts for shape_shots; run by itself it
# takes the hub's shots (the Release build of desktop must exist: tools/smoke.sh builds it).
set -euo pipefail

SHAPES=(1280x720 800x600 1024x768 1920x1080 720x1280)

source "$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)/smoke_lib.sh"

# One run of the program in a window of the given shape, under its own virtual X server large enough for any shape.
shape_run() {
  local shape="$1"
  shift
  smoke_run 1920x1280 --window "$shape" "$@"
}

# shape_shots NAME ARGS...: out/shapes/NAME-<W>x<H>.png at every shape, the program run with ARGS and a --screenshot.
shape_shots() {
  local name="$1" shape shot
  shift
  mkdir -p out/shapes
  for shape in "${SHAPES[@]}"; do
    shot="out/shapes/$name-$shape.png"
    rm -f "$shot"
    shape_run "$shape" "$@" --screenshot "$shot"
    [ -s "$shot" ] || { echo "smoke: no screenshot at $shot" >&2; exit 1; }
    python3 tools/png_not_flat.py "$shot" --size "$shape"
  done
}

# shape_escape_shots NAME AT ARGS...: as shape_shots, with Escape pressed from outside, as a child would, AT seconds in.
shape_escape_shots() {
  local name="$1" at="$2" shape shot status
  shift 2
  mkdir -p out/shapes
  for shape in "${SHAPES[@]}"; do
    shot="out/shapes/$name-$shape.png"
    rm -f "$shot"
    status=0
    timeout 600 xvfb-run -a -s "-screen 0 1920x1280x24" bash -c '
      dotnet run --no-build --project desktop -c Release -- --mute --window "$1" --screenshot "$2" "${@:4}" &
      app=$!
      sleep "$3"
      xdotool mousemove 10 10 key Escape 2>/dev/null || true
      wait "$app"' _ "$shape" "$shot" "$at" "$@" || status=$?
    [ "$status" -eq 0 ] || { echo "smoke: the desktop program exited with $status (--window $shape $*)" >&2; exit 1; }
    [ -s "$shot" ] || { echo "smoke: no screenshot at $shot" >&2; exit 1; }
    python3 tools/png_not_flat.py "$shot" --size "$shape"
  done
}

# The hub menu in a 1280 x 720 window resized from outside to 720 x 1280 while it shows, as a parent turning a tablet.
hub_resized() {
  local shot=out/shapes/hub-resized.png status=0
  mkdir -p out/shapes
  rm -f "$shot"
  timeout 600 xvfb-run -a -s "-screen 0 1920x1280x24" bash -c '
    dotnet run --no-build --project desktop -c Release -- --mute --fail-on-error --window 1280x720 --exit-after 10 --screenshot "$1" &
    app=$!
    sleep 6
    window=$(xdotool search --pid "$(pgrep -P "$app" -n || echo "$app")" 2>/dev/null | tail -1 || true)
    [ -n "$window" ] || window=$(xdotool search --name . 2>/dev/null | tail -1 || true)
    [ -n "$window" ] && xdotool windowsize "$window" 720 1280 2>/dev/null || true
    wait "$app"' _ "$shot" || status=$?
  [ "$status" -eq 0 ] || { echo "smoke: the resized hub run exited with $status" >&2; exit 1; }
  [ -s "$shot" ] || { echo "smoke: no screenshot at $shot" >&2; exit 1; }
  python3 tools/png_not_flat.py "$shot" --size 720x1280
}

hub_shapes() {
  # The loading bar part-way (the first time site answers late), the hub menu once the banner has arrived, and the
  # exit screen settled after Escape.
  shape_shots loading --web-routes tools/smoke-slow-time.json --exit-after 2.5
  shape_shots hub-menu --fail-on-error --exit-after 8
  shape_escape_shots exit 7 --fail-on-error --exit-after 10
  hub_resized
}

if [ "${BASH_SOURCE[0]}" = "$0" ]; then
  cd "$(dirname "$0")/.."
  hub_shapes
fi

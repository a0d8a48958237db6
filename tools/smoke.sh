#!/usr/bin/env bash
# Window smoke run under a virtual X server: the desktop program boots through its loading scene into the widget
# gallery. Screenshots prove what a child sees: one early in the boot (the loading bar), one once the gallery is up,
# and two of the screens demo. Each must exist, be full size and not be one flat colour.
set -euo pipefail
cd "$(dirname "$0")/.."

mkdir -p out
rm -f out/loading.png out/smoke.png out/effects.png
dotnet build desktop -c Release -nologo -v quiet >/dev/null

run() {
  local status=0
  # Software GL under Xvfb; the program must quit by itself, the timeout only guards against a hang.
  timeout 600 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run --no-build --project desktop -c Release -- --mute "$@" || status=$?
  if [ "$status" -ne 0 ]; then
    echo "smoke: the desktop program exited with $status ($*)" >&2
    exit 1
  fi
}

run --exit-after 0.5 --screenshot out/loading.png
run --exit-when-active "EngineTest/Gallery" --timeout 60 --screenshot out/smoke.png
# The gallery's effects page, opened at start; a few seconds in, so the animations have moved.
run --panel Effects --exit-after 3 --screenshot out/effects.png

for shot in out/loading.png out/smoke.png out/effects.png; do
  if [ ! -s "$shot" ]; then
    echo "smoke: no screenshot at $shot" >&2
    exit 1
  fi
  python3 tools/png_not_flat.py "$shot" --size 1280x720
done
# The screens demo plays its tour by itself: the loading overlay over the blurred picture, then the popup over the
# blurred main screen. The tour logs the time of each frame that blurs the picture.
rm -f out/screens-overlay.png out/screens-popup.png out/screens-tour.log
run --screens-tour --fail-on-error --exit-when-active "ScreensDemo/Tour/OverlayShown" --timeout 60 --screenshot out/screens-overlay.png
run --screens-tour --fail-on-error --exit-when-active "ScreensDemo/Tour/PopupShown" --timeout 60 --screenshot out/screens-popup.png --log out/screens-tour.log
grep -o "Blur frame.*" out/screens-tour.log | sed 's/^/smoke: /' || echo "smoke: no blur frame was timed" >&2
for shot in out/screens-overlay.png out/screens-popup.png; do
  [ -s "$shot" ] || { echo "smoke: no screenshot at $shot" >&2; exit 1; }
  python3 tools/png_not_flat.py "$shot" --size 1280x720
done
# The colouring page with the shipped tools and palettes: a script scribbles across the page's lines with every tool
# and logs an error (failing the run) if any painted pixel left the region its stroke began in.
rm -f out/colour-regions.png out/colour-regions.log
run --panel Colouring --fail-on-error --exit-when-active "ColouringDemo/Script/Done" --timeout 90 --screenshot out/colour-regions.png --log out/colour-regions.log
grep -o "Scribble:.*" out/colour-regions.log | sed 's/^/smoke: /' || { echo "smoke: the colouring scribble did not report" >&2; exit 1; }
[ -s out/colour-regions.png ] || { echo "smoke: no screenshot at out/colour-regions.png" >&2; exit 1; }
python3 tools/png_not_flat.py out/colour-regions.png --size 1280x720
echo "smoke: ok"

#!/usr/bin/env bash
# Window smoke run under a virtual X server: the desktop program boots through its loading scene into the widget
# gallery. Two screenshots prove what a child sees: one early in the boot (the loading bar), one once the gallery is
# up. Each must exist, be full size and not be one flat colour.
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

# The published program (Native AOT, what users run): its settings read back, and it shows the same gallery. The
# static parts of the screen (title, swatches, buttons; the list) must match the development build pixel for pixel.
rm -rf out/publish out/published
mkdir -p out/published
dotnet publish desktop -o out/publish -nologo -v quiet >/dev/null
published=out/publish/Hub.Desktop
"$published" --round-trip-settings >out/published/round-trip.txt || { cat out/published/round-trip.txt >&2; echo "smoke: a shipped settings file does not round-trip in the published build" >&2; exit 1; }
status=0
timeout 600 xvfb-run -a -s "-screen 0 1280x720x24" \
  "$published" --mute --exit-when-active "EngineTest/Gallery" --timeout 60 --screenshot out/published/smoke.png || status=$?
if [ "$status" -ne 0 ]; then
  echo "smoke: the published program exited with $status" >&2
  exit 1
fi
python3 tools/png_not_flat.py out/published/smoke.png --size 1280x720
python3 tools/png_same.py out/smoke.png out/published/smoke.png 0,0,700,420 948,150,290,500
echo "smoke: ok"

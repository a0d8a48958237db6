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
echo "smoke: ok"

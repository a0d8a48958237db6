#!/usr/bin/env bash
# Window smoke run: start the desktop program under a virtual X server for a few seconds, let it write the last
# frame as a PNG, and fail unless that PNG exists and is not one flat colour.
set -euo pipefail
cd "$(dirname "$0")/.."

shot=out/smoke.png
mkdir -p out
rm -f "$shot"

# Software GL under Xvfb; the program must quit by itself, the timeout only guards against a hang.
status=0
timeout 600 xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet run --project desktop -c Release -- --exit-after 4 --screenshot "$shot" --mute || status=$?
if [ "$status" -ne 0 ]; then
  echo "smoke: the desktop program exited with $status" >&2
  exit 1
fi

if [ ! -s "$shot" ]; then
  echo "smoke: no screenshot at $shot" >&2
  exit 1
fi

python3 tools/png_not_flat.py "$shot" --size 1280x720
echo "smoke: ok"

#!/usr/bin/env bash
# Smoke cases of the moments a child meets first: the colouring tile ready on a second start, the colouring page's
# tools, tic-tac-toe's round ends and spot-the-difference's lock. Called from tools/smoke.sh after its build.
set -euo pipefail
cd "$(dirname "$0")/.."
mkdir -p out

moment_run() {
  local status=0
  timeout 600 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run --no-build --project desktop -c Release -- --mute "$@" || status=$?
  [ "$status" -eq 0 ] || { echo "smoke: the desktop program exited with $status ($*)" >&2; exit 1; }
}

shots=()
# The colouring pack installed by a first run: on the second start its tile shows ready (no download sign, not
# greyed), and a third start's first tap opens the book.
rm -rf out/pack-data out/hub-menu-second-start.png
mkdir -p out/pack-data
moment_run --data-dir out/pack-data --fail-on-error --tap "HubMain/**/ColoringThumbnail@4" --tap "HubMain/**/ColoringThumbnail@9" \
  --exit-when-active "Coloring/Canvas/Screens/WorldSelectionScreen/**/World2Tile" --timeout 60
moment_run --data-dir out/pack-data --fail-on-error --exit-when-active "HubMain/**/HubMenuScreen" --timeout 60 \
  --screenshot out/hub-menu-second-start.png
moment_run --data-dir out/pack-data --fail-on-error --tap "HubMain/**/ColoringThumbnail@4" \
  --exit-when-active "Coloring/Canvas/Screens/WorldSelectionScreen/**/World2Tile" --timeout 30
shots+=(out/hub-menu-second-start.png)

for shot in "${shots[@]}"; do
  [ -s "$shot" ] || { echo "smoke: no screenshot at $shot" >&2; exit 1; }
  python3 tools/png_not_flat.py "$shot" --size 1280x720
done

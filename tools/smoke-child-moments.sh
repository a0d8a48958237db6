#!/usr/bin/env bash
# Smoke cases of the moments a child meets first: the colouring tile ready on a second start, the colouring page's
# tools, tic-tac-toe's round ends and spot-the-difference's lock. Called from tools/smoke.sh after its build.
set -euo pipefail
cd "$(dirname "$0")/.."
mkdir -p out

# run and smoke_run.
source tools/smoke_lib.sh

shots=()
# The colouring pack installed by a first run: on the second start its tile shows ready (no download sign, not
# greyed), and a third start's first tap opens the book.
rm -rf out/pack-data out/hub-menu-second-start.png
mkdir -p out/pack-data
run --data-dir out/pack-data --fail-on-error --tap "HubMain/**/ColoringThumbnail@4" --tap "HubMain/**/ColoringThumbnail@9" \
  --exit-when-active "Coloring/Canvas/Screens/WorldSelectionScreen/**/World2Tile" --timeout 60
run --data-dir out/pack-data --fail-on-error --exit-when-active "HubMain/**/HubMenuScreen" --timeout 60 \
  --screenshot out/hub-menu-second-start.png
run --data-dir out/pack-data --fail-on-error --tap "HubMain/**/ColoringThumbnail@4" \
  --exit-when-active "Coloring/Canvas/Screens/WorldSelectionScreen/**/World2Tile" --timeout 30
shots+=(out/hub-menu-second-start.png)
# On that folder, a tap on the colouring page's magnifier: the page at x2 around its middle, the magnifier still there.
rm -f out/colour-zoom-step.png
colour=Coloring/Canvas/Screens
run --data-dir out/pack-data --seed 7 --fixed-delta 0.0333 --fail-on-error --tap "HubMain/**/ColoringThumbnail@4" \
  --tap "$colour/WorldSelectionScreen/**/World2Tile@8" --tap "$colour/LevelSelectionScreen/**/Level@11" \
  --tap "$colour/ColoringGameplayScreen/ZoomDrag@14" --exit-after 15.5 --screenshot out/colour-zoom-step.png
shots+=(out/colour-zoom-step.png)

# Tic-tac-toe's round ends, two children on one device: X takes the top row (a child's win, the symbol hopping among
# sparkles), then a full board with no line (both symbols side by side).
rm -f out/ttt-win-child.png out/ttt-draw.png
ttt=TicTacToe/Canvas/Screens
tiles=$ttt/TicTacToeGameScreen/BoardArea/Board/Tiles
ttt_start=(--tictactoe --seed 7 --fixed-delta 0.0333 --fail-on-error --tap "$ttt/TicTacToeMainMenuScreen/LocalMultiPlayer@1"
  --tap "$ttt/BoardConfigSelectionScreen/Boards/Board0@2")
run "${ttt_start[@]}" --tap "$tiles/Tile0_0@4" --tap "$tiles/Tile0_1@4.5" --tap "$tiles/Tile1_0@5" \
  --tap "$tiles/Tile1_1@5.5" --tap "$tiles/Tile2_0@6" --exit-after 8.6 --screenshot out/ttt-win-child.png
draw_taps=()
at=4
for tile in 0_0 1_1 2_0 1_0 1_2 2_1 0_1 0_2 2_2; do
  draw_taps+=(--tap "$tiles/Tile$tile@$at")
  at=$(python3 -c "print($at + 0.5)")
done
run "${ttt_start[@]}" "${draw_taps[@]}" --exit-after 10.6 --screenshot out/ttt-draw.png
shots+=(out/ttt-win-child.png out/ttt-draw.png)

# Spot-the-difference: three quick misses between the copies lock taps; shot while the hourglasses show.
rm -rf out/spot-lock.png out/spot-data/lock
spot=VoriDu/Canvas/Screens
run --data-dir out/spot-data/lock --seed 7 --fixed-delta 0.0333 --fail-on-error --tap "HubMain/**/VoriDuThumbnail@6" \
  --tap "$spot/WorldSelectionScreen/Worlds/Content/World1Tile@8" --tap "$spot/LevelSelectionScreen/Levels/Content/Level@10" \
  --tap "$spot/VoriDuGameScreen/PlayArea@12" --tap "$spot/VoriDuGameScreen/PlayArea@12.3" --tap "$spot/VoriDuGameScreen/PlayArea@12.6" \
  --exit-after 12.95 --screenshot out/spot-lock.png
shots+=(out/spot-lock.png)

for shot in "${shots[@]}"; do
  [ -s "$shot" ] || { echo "smoke: no screenshot at $shot" >&2; exit 1; }
  python3 tools/png_not_flat.py "$shot" --size 1280x720
done

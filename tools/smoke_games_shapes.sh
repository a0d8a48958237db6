#!/usr/bin/env bash
# The games' screens at every window shape: out/shapes/<screen>-<W>x<H>.png for tic-tac-toe's mode screen and a 7 x 7
# board, a spot-the-difference level in world 3 and a colouring page, each opened from the hub by automated taps in a
# data folder of its own (the colouring book's pack downloads on the first tap). The Release build must exist.
set -euo pipefail
cd "$(dirname "$0")/.."
# shape_run and SHAPES.
source tools/smoke_shapes.sh

ttt=TicTacToe/Canvas/Screens
spot=VoriDu/Canvas/Screens
colour=Coloring/Canvas/Screens

# game_shots NAME ARGS...: out/shapes/NAME-<W>x<H>.png at every shape, each run on a fresh data folder.
game_shots() {
  local name="$1" shape shot data
  shift
  mkdir -p out/shapes
  for shape in "${SHAPES[@]}"; do
    shot="out/shapes/$name-$shape.png"
    rm -f "$shot"
    data="$(mktemp -d)"
    shape_run "$shape" --data-dir "$data" --seed 7 --fail-on-error "$@" --screenshot "$shot"
    rm -rf "$data"
    [ -s "$shot" ] || { echo "smoke: no screenshot at $shot" >&2; exit 1; }
    python3 tools/png_not_flat.py "$shot" --size "$shape"
  done
}

game_shots ttt-mode --tap "HubMain/**/TicTacToeThumbnail@6" --exit-after 9
game_shots ttt-board7 --tap "HubMain/**/TicTacToeThumbnail@6" --tap "$ttt/TicTacToeMainMenuScreen/LocalMultiPlayer@8" \
  --tap "$ttt/BoardConfigSelectionScreen/Boards/Board2@9.5" --exit-after 12.5
game_shots spot-world3 --tap "HubMain/**/VoriDuThumbnail@6" --tap "$spot/WorldSelectionScreen/Worlds/Content/World3Tile@8" \
  --tap "$spot/LevelSelectionScreen/Levels/Content/Level@10" --exit-after 13
game_shots colouring-page --tap "HubMain/**/ColoringThumbnail@4" --tap "HubMain/**/ColoringThumbnail@9" \
  --tap "$colour/WorldSelectionScreen/**/World1Tile@13" --tap "$colour/LevelSelectionScreen/**/Level@16" \
  --tap "Coloring/**/Palettes/Colours/Colour Swatch[2]@18" --exit-after 19.5

#!/usr/bin/env bash
# Tic-tac-toe's hard computer on the 7 x 7 board in the window: its moves are searched on a worker during its wait
# and land with no error logged (two of them by the shot, the second blocking the diagonal through the taps). Called by tools/smoke.sh after its Release build.
set -euo pipefail
cd "$(dirname "$0")/.."
# run and smoke_run.
source tools/smoke_lib.sh

mkdir -p out
rm -f out/ttt-hard.png
ttt=TicTacToe/Canvas/Screens
tiles=$ttt/TicTacToeGameScreen/BoardArea/Board/Tiles
run --tictactoe --seed 7 --fixed-delta 0.0333 --fail-on-error \
  --tap "$ttt/TicTacToeMainMenuScreen/SinglePlayer@1" --tap "$ttt/BoardConfigSelectionScreen/Boards/Board2@2" \
  --tap "$ttt/DifficultySelectionScreen/Buttons/DifficultyHard@3" --tap "$tiles/Tile3_3@5" --tap "$tiles/Tile4_2@7" \
  --exit-after 9 --screenshot out/ttt-hard.png
[ -s out/ttt-hard.png ] || { echo "smoke: no screenshot at out/ttt-hard.png" >&2; exit 1; }
python3 tools/png_not_flat.py out/ttt-hard.png --size 1280x720

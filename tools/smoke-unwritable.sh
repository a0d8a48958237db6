#!/usr/bin/env bash
# The desktop on data folders it cannot write: a fresh one on a full 64 KB disk, and one whose "standins" folder is
# read-only. Each must reach the hub menu (the stand-ins answer as unavailable, the start-up goes on local-only).
# Mounting needs root; without it the runs are skipped, the headless tests cover the same with folders that cannot
# be made.
set -euo pipefail
cd "$(dirname "$0")/.."

if [ "$(id -u)" -ne 0 ] || ! command -v mount >/dev/null; then
  echo "smoke-unwritable: skipped (mounting a small disk needs root)"
  exit 0
fi

root=$(mktemp -d)
mounted=()
cleanup() {
  for m in "${mounted[@]}"; do umount "$m" 2>/dev/null || true; done
  rm -rf "$root"
}
trap cleanup EXIT

mkdir -p out "$root/full" "$root/readonly/standins"
if ! mount -t tmpfs -o size=64k tmpfs "$root/full" 2>/dev/null; then
  echo "smoke-unwritable: skipped (tmpfs cannot be mounted here)"
  exit 0
fi
mounted+=("$root/full")
# Fill the disk to its last block, so the first write of the program fails.
head -c 1M /dev/zero >"$root/full/filler" 2>/dev/null || true
mount -t tmpfs -o ro,size=64k tmpfs "$root/readonly/standins"
mounted+=("$root/readonly/standins")

check() {
  local name=$1
  shift
  local status=0
  rm -f "out/unwritable-$name.png"
  timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run --no-build --project desktop -c Release -- --mute "$@" \
    --exit-when-active "HubMain/**/HubMenuScreen" --timeout 30 --screenshot "out/unwritable-$name.png" || status=$?
  if [ "$status" -ne 0 ]; then
    echo "smoke-unwritable: $name: the hub menu was not reached (exit $status)" >&2
    exit 1
  fi
  python3 tools/png_not_flat.py "out/unwritable-$name.png" --size 1280x720
  echo "smoke-unwritable: $name: hub menu"
}

check full-disk --data-dir "$root/full" --log "out/unwritable-full-disk.log"
check readonly-standins --data-dir "$root/readonly" --log "out/unwritable-readonly.log"

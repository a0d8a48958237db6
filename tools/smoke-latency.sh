#!/usr/bin/env bash
# The stand-ins with a real service's latency turned on (standins/settings.json in a data folder of its own): the
# start-up waits for each answer and still reaches the settled hub menu, with its banner. Called by tools/smoke.sh
# after the development build is built.
set -euo pipefail
cd "$(dirname "$0")/.."

data="$(mktemp -d)"
mkdir -p "$data/standins"
python3 - "$data/standins/settings.json" <<'PY'
import json, sys
sections = ["CloudSdk", "GameServices", "CloudAuth", "CloudDatabase", "RemoteConfig", "Ads"]
settings = {name: {"LatencySeconds": 0.25, "LocalLatencySeconds": 0.005} for name in sections}
settings["Web"] = {"LatencySeconds": 0.03}
json.dump(settings, open(sys.argv[1], "w"), indent=2)
PY
rm -f out/hub-menu-latency.png out/hub-latency.log
status=0
timeout 600 xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --no-build --project desktop -c Release -- --mute \
  --fail-on-error --data-dir "$data" --exit-at hub-menu-settled --timeout 300 --screenshot out/hub-menu-latency.png \
  --log out/hub-latency.log || status=$?
[ "$status" -eq 0 ] || { echo "smoke: the hub with the stand-ins' latency exited with $status" >&2; exit 1; }
# The first-run file is kept: the run read the latencies it was given, and wrote the sections it lacked.
python3 - "$data/standins/settings.json" <<'PY'
import json, sys
settings = json.load(open(sys.argv[1]))
wrong = [name for name in ["CloudSdk", "GameServices", "CloudAuth", "CloudDatabase", "RemoteConfig", "Ads"]
         if settings.get(name, {}).get("LatencySeconds") != 0.25]
if wrong:
    sys.exit(f"smoke: the stand-ins' latency was not kept in {', '.join(wrong)}")
PY
grep -o "Launch to .*" out/hub-latency.log | sed 's/^/smoke: with latency: /' || true
rm -rf "$data"
[ -s out/hub-menu-latency.png ] || { echo "smoke: no screenshot at out/hub-menu-latency.png" >&2; exit 1; }
python3 tools/png_not_flat.py out/hub-menu-latency.png --size 1280x720

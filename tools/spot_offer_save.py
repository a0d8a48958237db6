#!/usr/bin/env python3
"""Prepares a data folder whose spot-the-difference save has only the first world's first level open (three stars).

The stand-ins are set so the program keeps its player data local-only, and "VoriDuData" is written the way that
storage writes a module ("version@data@flag" in LocalStorage/UserLocalData/dm_<id>.dat). Every world is recorded as
unlocked, so the first start opens nothing more and the second level's tile offers the world. The GUIDs are read
from the shipped world and level settings, whose ids are a GUID's bytes in URL-safe base64.

Usage: spot_offer_save.py DATA_DIR
"""
import base64
import json
import sys
import uuid
from pathlib import Path

WORLDS = Path(__file__).resolve().parent.parent / "assets/Resources/Settings/HubGames/VoriDu/Worlds"


def guid_of(settings_file: Path) -> str:
    setting_id = json.loads(settings_file.read_text(encoding="utf-8"))["ID"]
    return str(uuid.UUID(bytes_le=base64.urlsafe_b64decode(setting_id + "=" * (-len(setting_id) % 4))))


def main() -> int:
    if len(sys.argv) != 2:
        print(__doc__.strip().splitlines()[-1], file=sys.stderr)
        return 2

    data_dir = Path(sys.argv[1])
    worlds = sorted(WORLDS.glob("World*.json"))
    first_level = WORLDS / "World1" / "1.json"
    if not worlds or not first_level.is_file():
        print(f"spot_offer_save: no world settings under {WORLDS}", file=sys.stderr)
        return 1

    standins = data_dir / "standins"
    standins.mkdir(parents=True, exist_ok=True)
    (standins / "settings.json").write_text(json.dumps({"CloudSdk": {"Status": "UnavailableOther"}}, indent=2) + "\n", encoding="utf-8")

    # The keys in the module's field order, as the program writes them.
    module = {
        "m_LevelsData": [{"GUID": guid_of(first_level), "Stars": 3, "IsUnlocked": True}],
        "m_UnlockedWorldGuids": [guid_of(w) for w in worlds],
        "m_HintsCount": 2,
        "m_NextHintsRefresh": 1.0,
    }
    modules = data_dir / "persistent" / "LocalStorage" / "UserLocalData"
    modules.mkdir(parents=True, exist_ok=True)
    (modules / "dm_VoriDuData.dat").write_text("1@" + json.dumps(module, separators=(",", ":")) + "@0", encoding="utf-8")
    return 0


if __name__ == "__main__":
    sys.exit(main())

#!/usr/bin/env bash
# Reruns every generator of content/ (levels and their routes, the menus, the puzzle scene and its script,
# the encounter scene). CI runs this and fails when content/ then differs from what is committed.
set -euo pipefail
cd "$(dirname "$0")/.."
export PYTHONDONTWRITEBYTECODE=1
python3 tools/levelgen/gen.py
python3 tools/gen_menu_content.py
python3 tools/puzzle_test_scene.py
python3 tools/puzzle_script.py
python3 tools/encounter_test_scene.py
# the schema of scene files, for editors
dotnet run --project src/Gloam -v q -- --schema > content/scene.schema.json

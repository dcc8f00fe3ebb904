#!/bin/sh
# Rebuilds the generated part of the level pack (levels 6 to 60; levels 1 to 5 are hand-made)
# and validates the whole folder. Area counts grow along the pack; every fifth level, from
# level 9 on, is made as a smaller rest level with four kinds. Then the generated levels are put
# in an order whose grades rise gently (LevelTool order), which moves each a few places, and the
# whole folder is validated.
set -e
here=$(cd "$(dirname "$0")" && pwd)
out=${1:-$here/../../src/Game/content/levels}
seed=${SEED:-2024}
dotnet build "$here/LevelTool.csproj" -c Release -v q -nologo >/dev/null
tool="dotnet $here/bin/Release/net10.0/LevelTool.dll"

for level in $(seq 6 60); do
  areas=$(( 8 + (level - 6) * 34 / 54 ))
  if [ $(( level % 5 )) -eq 4 ]; then
    areas=$(( areas * 3 / 5 )); palette=4
  elif [ "$level" -lt 10 ]; then
    palette=3
  elif [ $(( level % 3 )) -eq 0 ]; then
    palette=4
  else
    palette=3
  fi
  [ "$areas" -lt 7 ] && areas=7
  $tool generate --count 1 --seed "$seed" --start "$level" --out "$out" --areas "$areas-$(( areas + 2 ))" --palette "$palette"
done
$tool order "$out" --from 6
$tool validate "$out" --strict

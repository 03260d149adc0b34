#!/usr/bin/env bash
# Pictures of the playable maps, each from its demo view: the main menu's icons (content/textures/maps/NAME.png,
# 256 pixels wide) and the README's pictures (docs/images/map-NAME.png, 640 wide). Screenshot runs step a fixed
# 1/60 s per frame, so the same build draws the same pictures (to a few pixels). Needs xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Rubble -c Release -warnaserror -v quiet -nologo >/dev/null
game=src/Rubble/bin/Release/net10.0/Rubble.dll
mkdir -p content/textures/maps docs/images
for map in Suburb Street TestGround; do
    # The level's index is its place in content/levels.yaml.
    level=$(awk -v map="$map" '/^  - / { if ($2 == map) print n; n++ }' content/levels.yaml)
    for shot in "content/textures/maps/$map.png 256" "docs/images/map-$map.png 640"; do
        set -- $shot
        xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --level "$level" --demo-view --frames 10 \
            --screenshot "$1" --screenshot-width "$2" >/dev/null
        echo "$1"
    done
done

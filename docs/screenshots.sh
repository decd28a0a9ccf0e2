#!/usr/bin/env bash
# Plays the game through in a virtual window (the play-through window test) and copies its
# screenshots of the library, a picture zoomed in, the finished picture, the photo import and my
# works into docs/, where the README shows them. Needs what ./test.sh needs (Xvfb and Mesa).
set -euo pipefail
cd "$(dirname "$0")/.."
TESSERA_DOCS_SHOTS="$PWD/docs" dotnet test tests/Desktop.Tests \
    --filter "FullyQualifiedName~PlayThroughWindowTests.A_new_player_plays_the_game_through"
ls -l docs/*.png

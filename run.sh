#!/usr/bin/env bash
# Builds and starts the game in a window. Extra options go to the game (e.g. --data-dir DIR).
set -u
cd "$(dirname "$0")"
exec dotnet run --project src/Desktop -c Release -- "$@"

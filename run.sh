#!/usr/bin/env bash
# Builds and starts the game in a window. Extra options go to the game (e.g. --data-dir DIR).
# The build is published ahead-of-time compiled (ReadyToRun), which makes start-up and the
# first frames much quicker than a plain build.
set -eu
cd "$(dirname "$0")"
dotnet publish src/Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o out/desktop -v quiet -nologo >/dev/null
exec dotnet out/desktop/Tessera.Desktop.dll "$@"

#!/usr/bin/env bash
# Starts the game in a window, building it first when the sources changed since the last build.
# Extra options go to the game (e.g. --data-dir DIR).
# The build is published ahead-of-time compiled (ReadyToRun), which makes start-up and the
# first frames much quicker than a plain build. Publishing takes seconds even when nothing
# changed, so it only runs when a source or project file is newer than the published game
# (TESSERA_REBUILD=1 forces it).
set -eu
cd "$(dirname "$0")"
out=out/desktop
stamp=$out/.published
needs_build=0
if [ "${TESSERA_REBUILD:-0}" = "1" ] || [ ! -f "$stamp" ] || [ ! -f "$out/Tessera.Desktop.dll" ]; then
  needs_build=1
elif [ -n "$(find src Directory.Build.props Directory.Build.targets run.sh -newer "$stamp" \
      \( -name '*.cs' -o -name '*.csproj' -o -name '*.props' -o -name '*.targets' -o -name '*.json' -o -name run.sh \) \
      -not -path '*/obj/*' -not -path '*/bin/*' -print -quit 2>/dev/null)" ]; then
  needs_build=1
fi
if [ "$needs_build" = "1" ]; then
  rm -f "$stamp"
  mkdir -p "$out"
  touch "$stamp.new" # marked before the build, so a file saved during it still counts as newer
  dotnet publish src/Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$out" -v quiet -nologo >/dev/null
  mv "$stamp.new" "$stamp"
fi
exec dotnet "$out/Tessera.Desktop.dll" "$@"

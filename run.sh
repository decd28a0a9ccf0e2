#!/usr/bin/env bash
# Starts the game in a window, building it first when the sources changed since the last build.
# Extra options go to the game (e.g. --data-dir DIR).
# The build is published ahead-of-time compiled (ReadyToRun), which makes start-up and the
# first frames much quicker than a plain build. Publishing takes seconds even when nothing
# changed, so it only runs when the list of source and project files, with their sizes and
# times, differs from the one the published game was built from: an edited, added, removed or
# renamed file republishes (TESSERA_REBUILD=1 forces it). Content is read from content/ as it
# is, so a changed picture or table needs no publish.
set -eu
cd "$(dirname "$0")"
out=out/desktop
stamp=$out/.published
sources() {
  find src Directory.Build.props Directory.Build.targets run.sh \( -name obj -o -name bin \) -prune -o -type f \
    \( -name '*.cs' -o -name '*.csproj' -o -name '*.props' -o -name '*.targets' -o -name '*.json' -o -name run.sh \) \
    -printf '%p %s %T@\n' 2>/dev/null | LC_ALL=C sort | md5sum | cut -d' ' -f1
}
# Taken before the build, so a file saved during it still differs next time.
now=$(sources)
if [ "${TESSERA_REBUILD:-0}" = "1" ] || [ ! -f "$stamp" ] || [ ! -f "$out/Tessera.Desktop.dll" ] || [ "$(cat "$stamp")" != "$now" ]; then
  rm -f "$stamp"
  mkdir -p "$out"
  dotnet publish src/Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$out" -v quiet -nologo >/dev/null
  echo "$now" > "$stamp"
fi
exec dotnet "$out/Tessera.Desktop.dll" "$@"

#!/usr/bin/env bash
# Starts the game in a window, building it first when the sources changed since the last build.
# Extra options go to the game (e.g. --data-dir DIR).
# The build is published ahead-of-time compiled (ReadyToRun), which makes start-up and the
# first frames much quicker than a plain build. Publishing takes seconds even when nothing
# changed, so it only runs when the list of source and project files, with their sizes and
# times, differs from the one the published game was built from: an edited, added, removed or
# renamed file republishes (TESSERA_REBUILD=1 forces it). Content is read from content/ as it
# is, so a changed picture or table needs no publish. The build is the game with its development
# tools beside it (src/Desktop.Dev: --bench, --frame-log, --startup-bench ...), which the
# player's package (tools/package.sh) leaves out.
set -eu
cd "$(dirname "$0")"
out=out/desktop
stamp=$out/.published
sources() {
  find src Directory.Build.props Directory.Build.targets run.sh \( -name obj -o -name bin \) -prune -o -type f \
    \( -name '*.cs' -o -name '*.csproj' -o -name '*.props' -o -name '*.targets' -o -name '*.json' -o -name run.sh \) \
    -printf '%p %s %T@\n' 2>/dev/null | LC_ALL=C sort | md5sum | cut -d' ' -f1
}
if ! command -v dotnet >/dev/null; then
  echo "run.sh builds the game and needs the .NET 10 SDK (dotnet) on PATH. Without it, start a" >&2
  echo "package built by tools/package.sh on a machine that has it (see README.md)." >&2
  exit 1
fi
# Taken before the build, so a file saved during it still differs next time.
now=$(sources)
if [ "${TESSERA_REBUILD:-0}" = "1" ] || [ ! -f "$stamp" ] || [ ! -f "$out/Tessera.Desktop.dll" ] || [ ! -f "$out/Tessera.Desktop.Dev.dll" ] || [ "$(cat "$stamp")" != "$now" ]; then
  rm -f "$stamp"
  mkdir -p "$out"
  # The first build restores the NuGet packages too, which can take a minute: say so, so a
  # silent terminal does not read as a hang. The build's own output is shown only when it fails.
  echo "Building Tessera into $out (first start, or the sources changed)..." >&2
  log=$out/.publish.log
  if ! dotnet publish src/Desktop.Dev -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$out" -v quiet -nologo >"$log" 2>&1; then
    cat "$log" >&2
    echo "run.sh: the build failed (output above, also in $log)" >&2
    exit 1
  fi
  echo "$now" > "$stamp"
fi
exec dotnet "$out/Tessera.Desktop.dll" "$@"

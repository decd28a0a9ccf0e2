#!/usr/bin/env bash
# Builds a folder that runs Tessera on a linux-x64 machine with no .NET installed:
#
#   tools/package.sh [--no-tar] [OUTDIR]      (OUTDIR defaults to out/tessera-linux-x64)
#
# OUTDIR/tessera     the launcher: starts the game from wherever the folder was copied
# OUTDIR/lib/        the game, published self-contained (the .NET runtime and the native
#                    raylib, SQLite and Skia libraries inside), ahead-of-time compiled (ReadyToRun)
# OUTDIR/content/    the shipped pictures and tables, found by the game next to lib/
#
# and OUTDIR.tar.gz beside it unless --no-tar is given. Progress stays in the player's data
# folder ($XDG_DATA_HOME/tessera or ~/.local/share/tessera), never in the package, so a new
# package can replace an old one. Building it needs the .NET SDK; running it does not.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

tar=1
out=
for a in "$@"; do
  case "$a" in
    --no-tar) tar=0 ;;
    -h|--help) sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "package.sh: unknown option $a (see --help)" >&2; exit 2 ;;
    *) [ -z "$out" ] || { echo "package.sh: only one OUTDIR, got '$out' and '$a'" >&2; exit 2; }; out=$a ;;
  esac
done
out=${out:-out/tessera-linux-x64}
case "$out" in /*) ;; *) out=$root/$out ;; esac
while [ "${out%/}" != "$out" ]; do out=${out%/}; done
# "/" would put lib/ and content/ into the system's own folders.
[ -n "$out" ] || { echo "package.sh: OUTDIR cannot be the root folder" >&2; exit 2; }
marker=.tessera-package

command -v dotnet >/dev/null || { echo "package.sh: building the package needs the .NET 10 SDK (dotnet) on PATH" >&2; exit 1; }

# The archive beside it is replaced only when it is an earlier package's (checked first, so a
# refusal leaves the folder too as it was).
if [ "$tar" = 1 ] && [ -e "$out.tar.gz" ]; then
  listing=$(tar -tzf "$out.tar.gz" 2>/dev/null || true)
  if ! grep -qxF "$(basename "$out")/$marker" <<<"$listing"; then
    echo "package.sh: $out.tar.gz exists and is not a Tessera package; choose another folder or --no-tar" >&2
    exit 1
  fi
fi

# The folder is replaced as a whole, so a file dropped from the game does not linger. Anything
# that is not an earlier package is left alone rather than deleted.
if [ -e "$out" ]; then
  if [ -f "$out/$marker" ] || [ -z "$(ls -A "$out" 2>/dev/null)" ]; then
    rm -rf "$out"
  else
    echo "package.sh: $out exists and is not a Tessera package; choose another folder" >&2
    exit 1
  fi
fi
mkdir -p "$out/lib"

# Its own build folders (out/.package-build), so this never races a ./run.sh publish or the
# test build over the same obj/ files; kept between runs, so a second package is quick. No
# build servers: they would outlive this script and hold its output open for whoever reads it.
dotnet publish src/Desktop -c Release -r linux-x64 --self-contained true -p:PublishReadyToRun=true \
  --artifacts-path "$root/out/.package-build" --disable-build-servers -o "$out/lib" -v quiet -nologo >&2

cp -R content "$out/content"

cat > "$out/tessera" <<'EOF'
#!/bin/sh
# Starts Tessera. Options go to the game (./tessera --help lists them); progress is kept in
# $XDG_DATA_HOME/tessera (or ~/.local/share/tessera) unless --data-dir says otherwise.
self=$(readlink -f "$0" 2>/dev/null) || self=$0
here=${self%/*}
[ "$here" = "$self" ] && here=.
# .NET's text handling uses the system's ICU when it has one; without it the game still runs,
# with culture-neutral text rules, rather than refusing to start.
icu=
for f in /usr/lib/*/libicuuc.so.* /usr/lib64/libicuuc.so.* /usr/lib/libicuuc.so.* /lib/*/libicuuc.so.*; do
  if [ -e "$f" ]; then icu=1; break; fi
done
[ -n "$icu" ] || export DOTNET_SYSTEM_GLOBALIZATION_INVARIANT=1
exec "$here/lib/Tessera.Desktop" "$@"
EOF
chmod +x "$out/tessera" "$out/lib/Tessera.Desktop"

cat > "$out/README.txt" <<'EOF'
Tessera, a colour-by-number game for pixel art.

Start it with ./tessera (from any folder; the folder can be moved or copied as a whole).
It needs a desktop (X11) with OpenGL; no .NET is needed, the runtime is inside lib/.
Progress is kept in ~/.local/share/tessera (or $XDG_DATA_HOME/tessera); --data-dir DIR
keeps it elsewhere. ./tessera --help lists the options. Pictures: content/CREDITS.md.
EOF

git -C "$root" describe --always --dirty 2>/dev/null > "$out/$marker" || echo unknown > "$out/$marker"

if [ "$tar" = 1 ]; then
  tar -C "$(dirname "$out")" -czf "$out.tar.gz" "$(basename "$out")"
  echo "$out.tar.gz"
fi
echo "$out"

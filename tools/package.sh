#!/usr/bin/env bash
# Builds a folder that runs Tessera on a linux-x64 machine with no .NET installed:
#
#   tools/package.sh [--no-tar] [OUTDIR]      (OUTDIR defaults to out/tessera-linux-x64)
#   tools/package.sh --windows [--no-zip] [OUTDIR]   (OUTDIR defaults to out/tessera-win-x64)
#
# OUTDIR/tessera     the launcher: starts the game from wherever the folder was copied
# OUTDIR/lib/        the game, published self-contained (the .NET runtime and the native
#                    raylib, SQLite and Skia libraries inside), ahead-of-time compiled (ReadyToRun)
# OUTDIR/content/    the shipped pictures and tables, found by the game next to lib/
#
# and OUTDIR.tar.gz beside it unless --no-tar is given. Progress stays in the player's data
# folder ($XDG_DATA_HOME/tessera or ~/.local/share/tessera), never in the package, so a new
# package can replace an old one. Building it needs the .NET SDK; running it does not.
#
# --windows builds the win-x64 folder instead: OUTDIR/Tessera.exe (the game, self-contained and
# ReadyToRun, a window program with no console), its libraries beside it, OUTDIR/content/ and
# OUTDIR/README.txt, and OUTDIR.zip beside it unless --no-zip is given. Progress goes to
# %LOCALAPPDATA%\Tessera, saved pictures to Pictures\album.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

tar=1
windows=0
out=
for a in "$@"; do
  case "$a" in
    --no-tar|--no-zip) tar=0 ;;
    --windows) windows=1 ;;
    -h|--help) sed -n '2,19p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "package.sh: unknown option $a (see --help)" >&2; exit 2 ;;
    *) [ -z "$out" ] || { echo "package.sh: only one OUTDIR, got '$out' and '$a'" >&2; exit 2; }; out=$a ;;
  esac
done
if [ "$windows" = 1 ]; then out=${out:-out/tessera-win-x64}; else out=${out:-out/tessera-linux-x64}; fi
case "$out" in /*) ;; *) out=$root/$out ;; esac
while [ "${out%/}" != "$out" ]; do out=${out%/}; done
# "/" would put lib/ and content/ into the system's own folders.
[ -n "$out" ] || { echo "package.sh: OUTDIR cannot be the root folder" >&2; exit 2; }
marker=.tessera-package

command -v dotnet >/dev/null || { echo "package.sh: building the package needs the .NET 10 SDK (dotnet) on PATH" >&2; exit 1; }
if [ "$windows" = 1 ] && [ "$tar" = 1 ]; then
  command -v zip >/dev/null || command -v python3 >/dev/null || { echo "package.sh: the .zip needs zip or python3 (or give --no-zip)" >&2; exit 1; }
fi
archive=$out.tar.gz
[ "$windows" = 1 ] && archive=$out.zip

# The archive beside it is replaced only when it is an earlier package's (checked first, so a
# refusal leaves the folder too as it was).
if [ "$tar" = 1 ] && [ -e "$archive" ]; then
  if [ "$windows" = 1 ]; then
    # zip lists an archive's names itself (-sf, two spaces before each); python3 is the fallback.
    if command -v zip >/dev/null; then
      listing=$(zip -sf "$archive" 2>/dev/null | sed -n 's/^  //p' || true)
    else
      listing=$(python3 -c 'import sys, zipfile; print("\n".join(zipfile.ZipFile(sys.argv[1]).namelist()))' "$archive" 2>/dev/null || true)
    fi
  else
    listing=$(tar -tzf "$archive" 2>/dev/null || true)
  fi
  if ! grep -qxF "$(basename "$out")/$marker" <<<"$listing"; then
    echo "package.sh: $archive exists and is not a Tessera package; choose another folder or --no-tar" >&2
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

# Ahead-of-time images are kept between runs and redone only when older than their input, but a
# package assembly keeps its release date: after a version change the old image would win. They
# are made afresh each time (the rest of the build stays cached).
# Each kind has build folders of its own, so a Linux and a Windows package can be built at once;
# only this kind's images are removed.
build=$root/out/.package-build
[ "$windows" = 1 ] && build=$root/out/.package-build-win
rm -rf "$build"/obj/Tessera.Desktop/*/R2R

if [ "$windows" = 1 ]; then
  mkdir -p "$out"
  # ReadyToRun code for win-x64 is made here by the cross-compiler NuGet brings for this machine.
  dotnet publish src/Desktop -c Release -r win-x64 --self-contained true -p:PublishReadyToRun=true \
    --artifacts-path "$build" --disable-build-servers -o "$out" -v quiet -nologo >&2
  # The start program finds the game's code by the name built into it, so it can carry the game's name.
  mv "$out/Tessera.Desktop.exe" "$out/Tessera.exe"
  rm -f "$out"/*.pdb
  cp -R content "$out/content"
  printf '%s\r\n' \
    "Tessera, a colour-by-number game for pixel art." \
    "" \
    "Start it with Tessera.exe (the folder can be moved or copied as a whole; keep content\\ beside it)." \
    "It needs Windows 10 or later, 64-bit, with OpenGL 3.3 graphics; nothing else: the .NET runtime is inside." \
    "Progress is kept in %LOCALAPPDATA%\\Tessera (--data-dir DIR keeps it elsewhere), so a newer package" \
    "can replace this folder. Saved pictures go to your Pictures folder, under album." \
    "Tessera.exe --log writes the log to tessera.log in the progress folder. Pictures: content\\CREDITS.md." \
    > "$out/README.txt"
  git -C "$root" describe --always --dirty 2>/dev/null > "$out/$marker" || echo unknown > "$out/$marker"
  if [ "$tar" = 1 ]; then
    rm -f "$archive"
    if command -v zip >/dev/null; then
      (cd "$(dirname "$out")" && zip -qr -X "$archive" "$(basename "$out")")
    else
      python3 - "$out" "$archive" <<'PY'
import os, sys, zipfile
src, dst = sys.argv[1], sys.argv[2]
base = os.path.dirname(src)
with zipfile.ZipFile(dst, "w", zipfile.ZIP_DEFLATED) as z:
    for d, _, files in os.walk(src):
        for f in sorted(files):
            p = os.path.join(d, f)
            z.write(p, os.path.relpath(p, base))
PY
    fi
    echo "$archive"
  fi
  echo "$out"
  exit 0
fi

mkdir -p "$out/lib"

# Its own build folders (out/.package-build), so this never races a ./run.sh publish or the
# test build over the same obj/ files; kept between runs, so a second package is quick. No
# build servers: they would outlive this script and hold its output open for whoever reads it.
dotnet publish src/Desktop -c Release -r linux-x64 --self-contained true -p:PublishReadyToRun=true \
  --artifacts-path "$build" --disable-build-servers -o "$out/lib" -v quiet -nologo >&2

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

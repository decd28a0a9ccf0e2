#!/usr/bin/env bash
# Runs every test from a fresh clone: installs the window-test packages when missing, then the suite.
set -u
cd "$(dirname "$0")"
command -v dotnet >/dev/null || { echo "test.sh needs the .NET 10 SDK (dotnet) on PATH" >&2; exit 1; }
bash .ci/install-window-deps || echo "warning: could not install the window-test packages; window tests will fail"
exec dotnet test Tessera.slnx "$@"

#!/usr/bin/env bash
# Sets up and plays: restores, builds and starts the game in the Local environment (its local servers start inside it).
# A run on an unchanged checkout skips the package check and the build: each is remembered in a stamp beside the built
# game, the build's as a fingerprint of the sources, project files and content it was made from.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

out=src/Zorvan.Desktop/bin/Release/net10.0
game=$out/Zorvan.Desktop.dll
deps_stamp=$out/.run-deps
build_stamp=$out/.run-build
# Everything the game's build reads from this checkout.
inputs=(src content Directory.Build.props Directory.Packages.props .editorconfig)

# The index's blob of every tracked input, the working tree's changes to them, and the untracked inputs' contents;
# bin and obj are ignored. Outside a git checkout there is nothing to compare, and the build always runs.
fingerprint() {
  git rev-parse --is-inside-work-tree >/dev/null 2>&1 || return 1
  git update-index -q --refresh >/dev/null 2>&1 || true
  {
    git ls-files -s -- "${inputs[@]}"
    git diff --no-ext-diff --binary -- "${inputs[@]}"
    git ls-files -o --exclude-standard -- "${inputs[@]}"
    git ls-files -o --exclude-standard -- "${inputs[@]}" | git hash-object --stdin-paths
  } | sha256sum | cut -d' ' -f1
}

# The packages are checked again when the check itself changed.
deps_key=$(sha256sum tools/install-deps.sh | cut -d' ' -f1)
if [ "$(cat "$deps_stamp" 2>/dev/null)" != "$deps_key" ]; then
  bash tools/install-deps.sh
  deps_checked=1
fi

# Taken before the build, so an edit made while it runs is built next time. The stamp also names the built game's
# time and size: a build by other means since (another configuration into the same folder) is built again as ours.
sources=$(fingerprint) || sources=""
if [ -z "$sources" ] || [ ! -f "$game" ] || [ "$(cat "$build_stamp" 2>/dev/null)" != "$sources $(stat -c "%y %s" "$game")" ]; then
  if [ -f "$game" ]; then
    echo "Building the game..."
  else
    echo "Building the game (first run: a few minutes)..."
  fi
  rm -f "$build_stamp"
  dotnet build src/Zorvan.Desktop/Zorvan.Desktop.csproj -c Release -nologo -v q -clp:ErrorsOnly
  [ -z "$sources" ] || echo "$sources $(stat -c "%y %s" "$game")" >"$build_stamp"
fi
# Remembered only once a build went through, so a machine whose packages could not be installed is checked again.
if [ "${deps_checked:-0}" = 1 ] && bash tools/install-deps.sh --check; then
  echo "$deps_key" >"$deps_stamp"
fi
exec dotnet "$game" "$@"

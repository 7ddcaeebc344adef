#!/usr/bin/env bash
# Publishes the app as users get it: one native executable for this machine, compiled ahead of time, with its assets,
# into the folder given (default: publish/ at the repository's root). Installs the native toolchain it needs when it
# can (as root).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-$root/publish}"

# shellcheck source=need-packages.sh
source "$root/tools/need-packages.sh"
need_packages Publishing clang zlib1g-dev

case "$(uname -m)" in
    x86_64) rid=linux-x64 ;;
    aarch64) rid=linux-arm64 ;;
    *) echo "No native build for $(uname -m); run the app built instead: dotnet run -c Release --project src/Velumbra." >&2; exit 1 ;;
esac

# What dotnet says goes to standard error: standard output names the executable only.
dotnet publish "$root/src/Velumbra/Velumbra.csproj" -c Release -r "$rid" -p:PublishAot=true -o "$out" -nologo -v quiet 1>&2
echo "$out/velumbra"

#!/usr/bin/env bash
# Publishes the app as users get it: one native executable for this machine, compiled ahead of time, with its assets,
# into the folder given (default: publish/ at the repository's root). Installs the native toolchain it needs when it
# can (as root).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-$root/publish}"

packages=(clang zlib1g-dev)
missing=()
for p in "${packages[@]}"; do
    dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
    if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
        echo "Installing: ${missing[*]}" >&2
        apt-get update -qq
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
    else
        echo "Publishing needs ${missing[*]}: install them (sudo apt-get install ${missing[*]}) and run this again." >&2
        exit 1
    fi
fi

case "$(uname -m)" in
    x86_64) rid=linux-x64 ;;
    aarch64) rid=linux-arm64 ;;
    *) echo "No native build for $(uname -m); run the app with ./run.sh." >&2; exit 1 ;;
esac

# What dotnet says goes to standard error: standard output names the executable only.
dotnet publish "$root/src/Velumbra/Velumbra.csproj" -c Release -r "$rid" -p:PublishAot=true -o "$out" -nologo -v quiet 1>&2
echo "$out/velumbra"

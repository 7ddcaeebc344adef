#!/usr/bin/env bash
# Starts the app (arguments are the app's options, see --help). Builds the optimised app first, only when a source
# changed since the last build, then runs the built executable directly: no build system between the command and the
# app on an unchanged tree.
set -euo pipefail
root="$(cd "$(dirname "$0")" && pwd)"
out="$root/src/Velumbra/bin/Release/net10.0"
stamp="$root/src/Velumbra/obj/run.stamp"

changed() {
    [ -x "$out/velumbra" ] && [ -e "$stamp" ] || return 0
    [ -n "$(find "$root/src" "$root"/Directory.*.props "$root/.editorconfig" "$root/BannedSymbols.txt" \
        \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit)" ]
}

if changed; then
    touch "$stamp.next" 2>/dev/null || { mkdir -p "$(dirname "$stamp")"; touch "$stamp.next"; }
    dotnet build "$root/src/Velumbra/Velumbra.csproj" -c Release -nologo -v quiet -clp:"ErrorsOnly;NoSummary" >&2
    # Stamped with the time the build began: a file saved during the build is seen as changed next time.
    mv "$stamp.next" "$stamp"
fi
exec "$out/velumbra" "$@"

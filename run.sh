#!/usr/bin/env bash
# Starts the app (arguments are the app's options, see --help). Publishes it as users get it first (tools/publish.sh:
# compiled ahead of time, so no just-in-time compiler or framework libraries in its memory), only when a source
# changed since the last publish, then runs that executable directly: no build system between the command and the
# app on an unchanged tree.
set -euo pipefail
root="$(cd "$(dirname "$0")" && pwd)"
out="$root/src/Velumbra/bin/run"
stamp="$root/src/Velumbra/obj/run.stamp"

changed() {
    [ -x "$out/velumbra" ] && [ -e "$stamp" ] || return 0
    [ -n "$(find "$root/src" "$root"/Directory.*.props "$root/.editorconfig" "$root/BannedSymbols.txt" "$root/tools/publish.sh" \
        \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit)" ]
}

if changed; then
    touch "$stamp.next" 2>/dev/null || { mkdir -p "$(dirname "$stamp")"; touch "$stamp.next"; }
    echo "Compiling the app ahead of time, since a source changed (about a minute)..." >&2
    "$root/tools/publish.sh" "$out" >/dev/null
    # Stamped with the time the publish began: a file saved meanwhile is seen as changed next time.
    mv "$stamp.next" "$stamp"
fi
exec "$out/velumbra" "$@"

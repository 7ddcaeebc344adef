#!/usr/bin/env bash
# Runs every test of the solution. Installs what the window and audio tests need when it can (as root), starts a
# virtual screen and a sound server with a null sink for the run, and ends with one line: "N passed, N failed".
set -euo pipefail
cd "$(dirname "$0")"

# postgresql and nginx-light: the service's tests start a database cluster and a front of their own (as the postgres
# user when run as root, since the server refuses root).
packages=(xvfb xauth libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libxtst6 libgl1 libgl1-mesa-dri pulseaudio lame dbus dbus-bin faketime
    playerctl desktop-file-utils appstream netpbm postgresql nginx-light libsonic0 pulseaudio-utils)

install_missing() {
    local missing=()
    for p in "${packages[@]}"; do
        dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
    done
    [ ${#missing[@]} -eq 0 ] && return 0
    if [ "$(id -u)" -ne 0 ] || ! command -v apt-get >/dev/null 2>&1; then
        return 0
    fi
    echo "Installing: ${missing[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
}

xvfb_pid=""
pulse_pid=""
pulse_dir=""
native_dir=""
stop_screen() {
    for pid in "$xvfb_pid" "$pulse_pid"; do
        if [ -n "$pid" ]; then
            kill "$pid" 2>/dev/null || true
            wait "$pid" 2>/dev/null || true
        fi
    done
    [ -n "$pulse_dir" ] && rm -rf "$pulse_dir"
    [ -n "$native_dir" ] && rm -rf "$native_dir"
    return 0
}
trap stop_screen EXIT

start_screen() {
    command -v Xvfb >/dev/null 2>&1 || { echo "Xvfb is not installed: window tests cannot open a window." >&2; return 0; }
    local n=97
    while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do
        n=$((n + 1))
    done
    # -noreset: by default the server resets when its last client leaves, dropping connections made meanwhile.
    # The screen holds a 1920×1080 window whole.
    Xvfb ":$n" -screen 0 1920x1200x24 -nolisten tcp -noreset >/dev/null 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 1 100); do
        [ -S "/tmp/.X11-unix/X$n" ] && break
        kill -0 "$xvfb_pid" 2>/dev/null || break
        sleep 0.1
    done
    if [ -S "/tmp/.X11-unix/X$n" ]; then
        export DISPLAY=":$n"
    else
        echo "Xvfb did not start on :$n." >&2
        xvfb_pid=""
    fi
}

# A sound server of the run's own with a null sink, which plays in real time (ALSA's null device runs ~4x fast).
start_sound() {
    command -v pulseaudio >/dev/null 2>&1 || { echo "pulseaudio is not installed: audio tests run without a device." >&2; return 0; }
    pulse_dir=$(mktemp -d)
    XDG_RUNTIME_DIR="$pulse_dir" pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no \
        -L "module-null-sink sink_name=velumbra_null" \
        -L "module-native-protocol-unix socket=$pulse_dir/native auth-anonymous=1" >/dev/null 2>&1 &
    pulse_pid=$!
    for _ in $(seq 1 100); do
        [ -S "$pulse_dir/native" ] && break
        kill -0 "$pulse_pid" 2>/dev/null || break
        sleep 0.1
    done
    if [ -S "$pulse_dir/native" ]; then
        export PULSE_SERVER="unix:$pulse_dir/native"
    else
        echo "PulseAudio did not start: audio tests run without a device." >&2
        pulse_pid=""
    fi
}

install_missing
start_screen
start_sound
export LIBGL_ALWAYS_SOFTWARE=1

# The app as users get it, compiled ahead of time, for the tests that run it too. A failed publish is reported here,
# and those tests then fail naming it.
native_dir=$(mktemp -d)
if ./tools/publish.sh "$native_dir" >/dev/null; then
    export VELUMBRA_NATIVE_APP="$native_dir/velumbra"
else
    echo "tools/publish.sh failed: the tests of the published app will fail." >&2
    export VELUMBRA_NATIVE_APP="$native_dir/missing"
fi

log=$(mktemp)
status=0
dotnet test Velumbra.slnx -c Release --logger "console;verbosity=normal" 2>&1 | tee "$log" || status=$?

# Each test project ends with a block: "Total tests: N", then "Passed: X", "Failed: Y", "Skipped: Z" lines (at
# minimal verbosity the same counts come as one line, "Passed!  - Failed: 0, Passed: 12, ...").
read -r passed failed projects < <(awk '
    /^Total tests:/ { block = 1; blocks++; next }
    block && /^[[:space:]]+Passed:/ { p += $2 }
    block && /^[[:space:]]+Failed:/ { f += $2 }
    /^[[:space:]]*Total time:/ { block = 0 }
    /(Passed|Failed)![[:space:]]+-[[:space:]]+Failed:/ {
        line = $0; gsub(/,/, " ", line); n = split(line, w, /[[:space:]]+/)
        for (i = 1; i < n; i++) { if (w[i] == "Failed:") lf += w[i + 1]; if (w[i] == "Passed:") lp += w[i + 1] }
        lines++
    }
    END {
        if (blocks > 0) print p + 0, f + 0, blocks
        else print lp + 0, lf + 0, lines + 0
    }' "$log")
rm -f "$log"

if [ "$projects" -eq 0 ]; then
    echo "No test results: the build failed or no test ran." >&2
    [ "$status" -eq 0 ] && status=1
fi
echo "$passed passed, $failed failed"
if [ "$failed" -gt 0 ] || [ "$status" -ne 0 ]; then
    exit 1
fi

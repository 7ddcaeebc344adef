# Sourced by the tools: need_packages WHAT PACKAGE... installs the Debian packages missing (as root), or stops saying
# which to install when it cannot.
need_packages() {
    local what="$1"
    shift
    local missing=()
    for p in "$@"; do
        dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
    done
    [ ${#missing[@]} -eq 0 ] && return 0
    if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
        echo "Installing: ${missing[*]}" >&2
        apt-get update -qq
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
    else
        echo "$what needs ${missing[*]}: install them (sudo apt-get install ${missing[*]}) and run this again." >&2
        exit 1
    fi
}

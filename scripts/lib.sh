# Shared by the play and test scripts: make sure Debian packages are present.
# shellcheck shell=bash

need_packages() {
    local missing=()
    local p
    for p in "$@"; do
        dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
    done
    [ ${#missing[@]} -eq 0 ] && return 0
    if [ "$(id -u)" -ne 0 ]; then
        echo "Missing Debian packages: ${missing[*]}" >&2
        echo "Install them with: sudo apt-get install -y --no-install-recommends ${missing[*]}" >&2
        exit 1
    fi
    echo "Installing Debian packages: ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "${missing[@]}"
}

need_dotnet() {
    if ! command -v dotnet >/dev/null 2>&1; then
        echo "The .NET 10 SDK is needed (dotnet on PATH)." >&2
        exit 1
    fi
    # global.json names the SDK band the project builds with; say so plainly instead of the SDK's long error.
    if ! dotnet --version >/dev/null 2>&1; then
        echo "The .NET SDK in the band global.json names (10.0.4xx) is needed; this machine has: $(dotnet --list-sdks | tr '\n' ' ')" >&2
        exit 1
    fi
}

# Installs what the game and its tests need on a Debian machine, when it is missing.
# Sourced by ./run and ./test.

as_root() {
    if [ "$(id -u)" -eq 0 ]; then "$@"; elif command -v sudo >/dev/null 2>&1; then sudo "$@"; else
        echo "need root (or sudo) to run: $*" >&2; return 1; fi
}

ensure_apt_packages() {
    local missing=()
    for pkg in "$@"; do
        dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed" || missing+=("$pkg")
    done
    [ ${#missing[@]} -eq 0 ] && return 0
    echo "setup: installing ${missing[*]}"
    as_root apt-get update -qq
    DEBIAN_FRONTEND=noninteractive as_root apt-get install -y -qq "${missing[@]}" >/dev/null
}

ensure_dotnet() {
    if ! command -v dotnet >/dev/null 2>&1; then
        echo "setup: the .NET 10 SDK is needed (dotnet on PATH)" >&2
        return 1
    fi
}

ensure_setup() {
    ensure_dotnet
    if command -v dpkg-query >/dev/null 2>&1; then
        ensure_apt_packages xvfb xauth libgl1-mesa-dri fonts-dejavu-core
    fi
    export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
    echo "setup: restoring packages"
    dotnet restore EightBall.slnx --nologo -v q
}

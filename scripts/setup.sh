# Installs what the game and its tests need on a Debian machine, when it is missing, and restores
# the NuGet packages. Sourced by ./run and ./test; works as root, or as a user with sudo.

# Window, GL (Mesa's software driver works without a graphics card), X libraries that SDL loads,
# the virtual display for machines without a screen, the game's font, and xdotool, with which the
# window's input test sends real X key and mouse events.
SETUP_APT_PACKAGES=(
    xvfb xauth xdotool
    libgl1 libgl1-mesa-dri libegl1
    libx11-6 libxext6 libxrandr2 libxcursor1 libxi6 libxinerama1 libxss1
    fonts-dejavu-core
)

# Only the tests need these (./test ensures them, ./run does not): the system's chromium, which the
# payment page's browser test drives.
SETUP_TEST_APT_PACKAGES=(chromium)

setup_say() { echo "setup: $*" >&2; }

as_root() {
    if [ "$(id -u)" -eq 0 ]; then "$@"
    elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then sudo -n "$@"
    elif command -v sudo >/dev/null 2>&1 && [ -t 0 ]; then sudo "$@"
    else setup_say "need root (or sudo) to run: $*"; return 1
    fi
}

package_installed() {
    dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"
}

ensure_apt_packages() {
    local missing=()
    for pkg in "$@"; do package_installed "$pkg" || missing+=("$pkg"); done
    # ALSA lets the bundled OpenAL reach a sound card; its package name changed in Debian 13.
    if ! package_installed libasound2 && ! package_installed libasound2t64; then
        if apt-cache show libasound2t64 >/dev/null 2>&1; then missing+=(libasound2t64); else missing+=(libasound2); fi
    fi
    [ ${#missing[@]} -eq 0 ] && return 0
    setup_say "installing ${missing[*]}"
    if ! as_root env DEBIAN_FRONTEND=noninteractive apt-get update -qq ||
       ! as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null; then
        setup_say "could not install ${missing[*]}; the window or its tests may not work"
    fi
}

ensure_dotnet() {
    if ! command -v dotnet >/dev/null 2>&1 && [ -x "$HOME/.dotnet/dotnet" ]; then
        export PATH="$HOME/.dotnet:$PATH"
    fi
    if ! command -v dotnet >/dev/null 2>&1; then
        setup_say "the .NET 10 SDK is needed (dotnet on PATH); see https://learn.microsoft.com/dotnet/core/install/linux-debian"
        return 1
    fi
}

ensure_setup() {
    ensure_dotnet
    if command -v dpkg-query >/dev/null 2>&1 && command -v apt-get >/dev/null 2>&1; then
        ensure_apt_packages "${SETUP_APT_PACKAGES[@]}"
    fi
    export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
    setup_say "restoring packages"
    dotnet restore EightBall.slnx --nologo -v q
}

# The test-only packages; without them the tests that need them are skipped and say so.
ensure_test_setup() {
    command -v dpkg-query >/dev/null 2>&1 && command -v apt-get >/dev/null 2>&1 || return 0
    local missing=()
    for pkg in "${SETUP_TEST_APT_PACKAGES[@]}"; do package_installed "$pkg" || missing+=("$pkg"); done
    [ ${#missing[@]} -eq 0 ] && return 0
    setup_say "installing ${missing[*]} for the tests"
    if ! as_root env DEBIAN_FRONTEND=noninteractive apt-get update -qq ||
       ! as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null; then
        setup_say "could not install ${missing[*]}; the tests that need it are skipped (the payment page in a browser)"
    fi
}

# True when a window can open on this machine's own display: a Wayland display, or an X display
# that is there (for a local one, its socket exists; a DISPLAY left over from a closed session does not count).
has_display() {
    [ -n "${WAYLAND_DISPLAY:-}" ] && return 0
    [ -n "${DISPLAY:-}" ] || return 1
    case "$DISPLAY" in
        :*) local n="${DISPLAY#:}"; n="${n%%.*}"; [ -S "/tmp/.X11-unix/X$n" ] ;;
        *) return 0 ;;
    esac
}

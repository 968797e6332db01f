/*
 * assethelper: reads files of the application package by name.
 *
 * On the desktop the application package is the app's shipped data folder, the one that holds the streaming data
 * folder. It is the folder named by the environment variable QUML_APP_DATA when that is set and not empty, and
 * otherwise the folder this library was loaded from: native libraries ship next to the app's executable and data.
 *
 * Names are relative to the package, with "/" between folders, in UTF-8. A name that is empty, absolute or has a
 * ".." segment is refused (count 0), so no name reads outside the package. A symbolic link inside the package may
 * lead to another file of the package, never outside it; and only regular files are read, so a named pipe or a
 * device in the package gives 0 at once instead of blocking the caller.
 */
#ifdef _WIN32
/* Windows: names and folders are UTF-8 on our side and UTF-16 for the system, so that a package folder under a
 * user name with spaces or non-ASCII letters works; the same rules hold as on Linux, with "\" and ":" refused in
 * names too (another separator, a drive or a stream). */
#define WIN32_LEAN_AND_MEAN
#include <windows.h>
#include <limits.h>
#include <stdlib.h>
#include <string.h>
#include <wchar.h>

#define EXPORT __declspec(dllexport)

EXPORT int ReadAssetBytes(const char *name, unsigned char **out);
EXPORT void ReleaseBytes(unsigned char *buffer);
EXPORT int AssetHelperLiveBuffers(void);

static volatile LONG s_live_buffers;

static wchar_t *widen(const char *text)
{
    int n = MultiByteToWideChar(CP_UTF8, MB_ERR_INVALID_CHARS, text, -1, NULL, 0);
    if (n <= 0)
        return NULL;
    wchar_t *wide = malloc((size_t)n * sizeof(wchar_t));
    if (wide != NULL && MultiByteToWideChar(CP_UTF8, MB_ERR_INVALID_CHARS, text, -1, wide, n) != n) {
        free(wide);
        return NULL;
    }
    return wide;
}

/* The package folder, newly allocated: QUML_APP_DATA when set and not empty, else this library's folder. */
static wchar_t *package_root(void)
{
    const wchar_t *env = _wgetenv(L"QUML_APP_DATA");
    if (env != NULL && env[0] != L'\0')
        return _wcsdup(env);
    HMODULE self;
    if (!GetModuleHandleExW(GET_MODULE_HANDLE_EX_FLAG_FROM_ADDRESS | GET_MODULE_HANDLE_EX_FLAG_UNCHANGED_REFCOUNT,
                            (LPCWSTR)(void *)&ReadAssetBytes, &self))
        return NULL;
    DWORD size = MAX_PATH;
    for (;;) {
        wchar_t *path = malloc(size * sizeof(wchar_t));
        if (path == NULL)
            return NULL;
        DWORD n = GetModuleFileNameW(self, path, size);
        if (n == 0) {
            free(path);
            return NULL;
        }
        if (n < size) {
            wchar_t *slash = wcsrchr(path, L'\\');
            if (slash == NULL) {
                free(path);
                return NULL;
            }
            *slash = L'\0';
            return path;
        }
        free(path);
        if (size > 32768)
            return NULL;
        size *= 2;
    }
}

static int name_is_safe(const char *name)
{
    if (name == NULL || name[0] == '\0' || name[0] == '/')
        return 0;
    if (strchr(name, '\\') != NULL || strchr(name, ':') != NULL)
        return 0;
    const char *segment = name;
    for (;;) {
        const char *end = strchr(segment, '/');
        size_t length = end != NULL ? (size_t)(end - segment) : strlen(segment);
        if (length == 2 && segment[0] == '.' && segment[1] == '.')
            return 0;
        if (end == NULL)
            return 1;
        segment = end + 1;
    }
}

/* The final path of an open handle (links resolved), newly allocated. */
static wchar_t *final_path(HANDLE h)
{
    DWORD n = GetFinalPathNameByHandleW(h, NULL, 0, FILE_NAME_NORMALIZED);
    if (n == 0)
        return NULL;
    wchar_t *path = malloc(((size_t)n + 1) * sizeof(wchar_t));
    if (path != NULL && GetFinalPathNameByHandleW(h, path, n + 1, FILE_NAME_NORMALIZED) == 0) {
        free(path);
        return NULL;
    }
    return path;
}

/* Whether the opened file lies inside the root folder: checked on the file that was opened, not on the name. */
static int opened_inside(HANDLE file, const wchar_t *root)
{
    HANDLE dir = CreateFileW(root, 0, FILE_SHARE_READ | FILE_SHARE_WRITE | FILE_SHARE_DELETE, NULL, OPEN_EXISTING,
                             FILE_FLAG_BACKUP_SEMANTICS, NULL);
    if (dir == INVALID_HANDLE_VALUE)
        return 0;
    wchar_t *real_root = final_path(dir);
    CloseHandle(dir);
    wchar_t *opened = final_path(file);
    int inside = 0;
    if (real_root != NULL && opened != NULL) {
        size_t length = wcslen(real_root);
        if (length > 0 && real_root[length - 1] == L'\\')
            length--;
        inside = _wcsnicmp(opened, real_root, length) == 0 && opened[length] == L'\\';
    }
    free(real_root);
    free(opened);
    return inside;
}

static HANDLE open_in_package(const char *name)
{
    wchar_t *root = package_root();
    wchar_t *wide_name = widen(name);
    HANDLE h = INVALID_HANDLE_VALUE;
    if (root != NULL && wide_name != NULL) {
        size_t root_length = wcslen(root), name_length = wcslen(wide_name);
        wchar_t *path = malloc((root_length + 1 + name_length + 1) * sizeof(wchar_t));
        if (path != NULL) {
            memcpy(path, root, root_length * sizeof(wchar_t));
            size_t at = root_length;
            if (at == 0 || (path[at - 1] != L'\\' && path[at - 1] != L'/'))
                path[at++] = L'\\';
            for (size_t i = 0; i <= name_length; i++)
                path[at + i] = wide_name[i] == L'/' ? L'\\' : wide_name[i];
            h = CreateFileW(path, GENERIC_READ, FILE_SHARE_READ | FILE_SHARE_WRITE | FILE_SHARE_DELETE, NULL,
                            OPEN_EXISTING, FILE_ATTRIBUTE_NORMAL, NULL);
            if (h != INVALID_HANDLE_VALUE && !opened_inside(h, root)) {
                CloseHandle(h);
                h = INVALID_HANDLE_VALUE;
            }
            free(path);
        }
    }
    free(root);
    free(wide_name);
    return h;
}

int ReadAssetBytes(const char *name, unsigned char **out)
{
    if (out == NULL)
        return 0;
    *out = NULL;
    if (!name_is_safe(name))
        return 0;
    HANDLE h = open_in_package(name);
    if (h == INVALID_HANDLE_VALUE)
        return 0;
    /* Only plain files whose size a 32-bit count can carry (a folder, pipe or device gives 0 at once). */
    BY_HANDLE_FILE_INFORMATION info;
    LARGE_INTEGER size;
    if (GetFileType(h) != FILE_TYPE_DISK || !GetFileInformationByHandle(h, &info)
        || (info.dwFileAttributes & FILE_ATTRIBUTE_DIRECTORY) || !GetFileSizeEx(h, &size)
        || size.QuadPart <= 0 || size.QuadPart > INT_MAX) {
        CloseHandle(h);
        return 0;
    }
    size_t total = (size_t)size.QuadPart;
    unsigned char *buffer = malloc(total);
    if (buffer == NULL) {
        CloseHandle(h);
        return 0;
    }
    size_t done = 0;
    while (done < total) {
        DWORD n = 0;
        if (!ReadFile(h, buffer + done, (DWORD)(total - done), &n, NULL) || n == 0)
            break;
        done += n;
    }
    CloseHandle(h);
    if (done == 0) {
        free(buffer);
        return 0;
    }
    InterlockedIncrement(&s_live_buffers);
    *out = buffer;
    return (int)done;
}

void ReleaseBytes(unsigned char *buffer)
{
    if (buffer == NULL)
        return;
    free(buffer);
    InterlockedDecrement(&s_live_buffers);
}

int AssetHelperLiveBuffers(void)
{
    return (int)InterlockedCompareExchange(&s_live_buffers, 0, 0);
}

#else
#define _GNU_SOURCE
#include <dlfcn.h>
#include <errno.h>
#include <fcntl.h>
#include <limits.h>
#include <stdatomic.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/stat.h>
#include <unistd.h>

#define EXPORT __attribute__((visibility("default")))

EXPORT int ReadAssetBytes(const char *name, unsigned char **out);
EXPORT void ReleaseBytes(unsigned char *buffer);
EXPORT int AssetHelperLiveBuffers(void);

/* Buffers handed out and not yet released; lets tests see that every read is released exactly once. */
static atomic_int s_live_buffers;

/* The package folder, as a newly allocated string; NULL when it cannot be found. */
static char *package_root(void)
{
    const char *env = getenv("QUML_APP_DATA");
    if (env != NULL && env[0] != '\0')
        return strdup(env);

    Dl_info info;
    if (dladdr((void *)&ReadAssetBytes, &info) == 0 || info.dli_fname == NULL)
        return NULL;
    char *library = realpath(info.dli_fname, NULL);
    if (library == NULL)
        return NULL;
    char *slash = strrchr(library, '/');
    if (slash == NULL) {
        free(library);
        return NULL;
    }
    if (slash == library)
        slash[1] = '\0';
    else
        slash[0] = '\0';
    return library;
}

/* Whether a name stays inside the package: relative, not empty, and no segment is "..". */
static int name_is_safe(const char *name)
{
    if (name == NULL || name[0] == '\0' || name[0] == '/')
        return 0;
    const char *segment = name;
    for (;;) {
        const char *end = strchr(segment, '/');
        size_t length = end != NULL ? (size_t)(end - segment) : strlen(segment);
        if (length == 2 && segment[0] == '.' && segment[1] == '.')
            return 0;
        if (end == NULL)
            return 1;
        segment = end + 1;
    }
}

/* Whether the file open on fd lies inside the folder root (itself resolved): the check is made on the file that was
 * opened, not on the name, so a link swapped between the check and the read cannot lead elsewhere. */
static int opened_inside(int fd, const char *root, const char *path)
{
    char *real_root = realpath(root, NULL);
    if (real_root == NULL)
        return 0;
    char proc[64];
    char opened[PATH_MAX + 1];
    snprintf(proc, sizeof proc, "/proc/self/fd/%d", fd);
    ssize_t n = readlink(proc, opened, PATH_MAX);
    char *resolved = NULL;
    if (n > 0) {
        opened[n] = '\0';
    } else {
        /* No /proc: the name's resolution is the next best thing. */
        resolved = realpath(path, NULL);
        if (resolved == NULL) {
            free(real_root);
            return 0;
        }
    }
    const char *file = resolved != NULL ? resolved : opened;
    size_t root_length = strlen(real_root);
    if (root_length > 0 && real_root[root_length - 1] == '/')
        root_length--;
    int inside = strncmp(file, real_root, root_length) == 0 && file[root_length] == '/';
    free(resolved);
    free(real_root);
    return inside;
}

static int open_in_package(const char *name)
{
    char *root = package_root();
    if (root == NULL)
        return -1;
    size_t root_length = strlen(root);
    size_t name_length = strlen(name);
    char *path = malloc(root_length + 1 + name_length + 1);
    if (path == NULL) {
        free(root);
        return -1;
    }
    memcpy(path, root, root_length);
    size_t at = root_length;
    if (at == 0 || path[at - 1] != '/')
        path[at++] = '/';
    memcpy(path + at, name, name_length + 1);

    /* Non-blocking, so that opening a named pipe returns at once; the file type is checked right after. */
    int fd;
    do {
        fd = open(path, O_RDONLY | O_CLOEXEC | O_NONBLOCK | O_NOCTTY);
    } while (fd < 0 && errno == EINTR);
    if (fd >= 0 && !opened_inside(fd, root, path)) {
        close(fd);
        fd = -1;
    }
    free(root);
    free(path);
    return fd;
}

int ReadAssetBytes(const char *name, unsigned char **out)
{
    if (out == NULL)
        return 0;
    *out = NULL;
    if (!name_is_safe(name))
        return 0;

    int fd = open_in_package(name);
    if (fd < 0)
        return 0;

    struct stat st;
    /* Only regular files whose size a 32-bit count can carry; an empty file leaves no buffer. */
    if (fstat(fd, &st) != 0 || !S_ISREG(st.st_mode) || st.st_size <= 0 || st.st_size > INT_MAX) {
        close(fd);
        return 0;
    }

    size_t size = (size_t)st.st_size;
    unsigned char *buffer = malloc(size);
    if (buffer == NULL) {
        close(fd);
        return 0;
    }
    size_t done = 0;
    while (done < size) {
        ssize_t n = read(fd, buffer + done, size - done);
        if (n < 0 && errno == EINTR)
            continue;
        if (n <= 0)
            break;
        done += (size_t)n;
    }
    close(fd);

    /* A file that shrank while it was read gives what was read: the count never exceeds the valid bytes. */
    if (done == 0) {
        free(buffer);
        return 0;
    }
    atomic_fetch_add(&s_live_buffers, 1);
    *out = buffer;
    return (int)done;
}

void ReleaseBytes(unsigned char *buffer)
{
    if (buffer == NULL)
        return;
    free(buffer);
    atomic_fetch_sub(&s_live_buffers, 1);
}

int AssetHelperLiveBuffers(void)
{
    return atomic_load(&s_live_buffers);
}
#endif

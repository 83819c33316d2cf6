// Live C-heap bytes of a running game, by the library that asked for them: a preloaded library that follows
// malloc, calloc, realloc, free and the aligned allocations, and after a few seconds writes a report of what is
// still held, by library, by call site and as the largest blocks. For finding what the graphics driver, the sound
// system or the game's own native libraries keep; see docs/performance.md.
//
//   gcc -O2 -shared -fPIC -o heap-by-library.so heap-by-library.c -ldl -lpthread
//   HEAP_REPORT_AFTER=4 HEAP_REPORT=/tmp/heap.txt LD_PRELOAD=$PWD/heap-by-library.so Velmor --room Room3
#define _GNU_SOURCE
#include <dlfcn.h>
#include <errno.h>
#include <pthread.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/mman.h>
#include <unistd.h>

extern void *__libc_malloc(size_t);
extern void __libc_free(void *);
extern void *__libc_calloc(size_t, size_t);
extern void *__libc_realloc(void *, size_t);
extern void *__libc_memalign(size_t, size_t);

// Open addressing over a table in pages of its own (never the heap it watches); 1 marks a freed slot.
#define SLOTS (1u << 23)
typedef struct { uintptr_t block; size_t size; uintptr_t caller; } slot;
static slot *table;
static pthread_mutex_t lock = PTHREAD_MUTEX_INITIALIZER;

static uint32_t home(uintptr_t p) { p ^= p >> 17; p *= 0x9E3779B97F4A7C15ull; return (uint32_t)(p >> 40) & (SLOTS - 1); }

static void note(void *p, size_t size, uintptr_t caller)
{
    if (!p) return;
    pthread_mutex_lock(&lock);
    if (!table) table = mmap(0, sizeof(slot) * (size_t)SLOTS, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE, -1, 0);
    uint32_t i = home((uintptr_t)p);
    while (table[i].block > 1 && table[i].block != (uintptr_t)p) i = (i + 1) & (SLOTS - 1);
    table[i] = (slot){ (uintptr_t)p, size, caller };
    pthread_mutex_unlock(&lock);
}

static void forget(void *p)
{
    if (!p || !table) return;
    pthread_mutex_lock(&lock);
    for (uint32_t i = home((uintptr_t)p); table[i].block; i = (i + 1) & (SLOTS - 1))
        if (table[i].block == (uintptr_t)p) { table[i].block = 1; table[i].size = 0; break; }
    pthread_mutex_unlock(&lock);
}

#define CALLER ((uintptr_t)__builtin_return_address(0))
void *malloc(size_t n) { void *r = __libc_malloc(n); note(r, n, CALLER); return r; }
void *calloc(size_t a, size_t b) { void *r = __libc_calloc(a, b); note(r, a * b, CALLER); return r; }
void *realloc(void *p, size_t n) { forget(p); void *r = __libc_realloc(p, n); note(r, n, CALLER); return r; }
void free(void *p) { forget(p); __libc_free(p); }
int posix_memalign(void **out, size_t align, size_t n) { void *r = __libc_memalign(align, n); if (!r) return ENOMEM; *out = r; note(r, n, CALLER); return 0; }
void *aligned_alloc(size_t align, size_t n) { void *r = __libc_memalign(align, n); note(r, n, CALLER); return r; }
void *memalign(size_t align, size_t n) { void *r = __libc_memalign(align, n); note(r, n, CALLER); return r; }

typedef struct { const char *key; uintptr_t site; size_t bytes, blocks; } total;

static int add(total *t, int n, int cap, const char *key, uintptr_t site, size_t bytes)
{
    for (int i = 0; i < n; i++)
        if (key ? strcmp(t[i].key, key) == 0 : t[i].site == site) { t[i].bytes += bytes; t[i].blocks++; return n; }
    if (n == cap) return n;
    t[n] = (total){ key, site, bytes, 1 };
    return n + 1;
}

static int larger(const void *a, const void *b) { size_t x = ((const total *)a)->bytes, y = ((const total *)b)->bytes; return x < y ? 1 : x > y ? -1 : 0; }

static const char *library(uintptr_t at, uintptr_t *offset)
{
    Dl_info info;
    if (!dladdr((void *)at, &info) || !info.dli_fname) { *offset = at; return "(not a library: compiled code)"; }
    *offset = at - (uintptr_t)info.dli_fbase;
    return info.dli_fname;
}

static void *report(void *unused)
{
    (void)unused;
    const char *after = getenv("HEAP_REPORT_AFTER");
    sleep(after ? (unsigned)atoi(after) : 3);
    static total libs[512], sites[8192], big[256];
    static char buffer[1 << 16];
    int nl = 0, ns = 0, nb = 0;
    size_t all = 0;
    const char *path = getenv("HEAP_REPORT");
    FILE *f = fopen(path ? path : "/tmp/heap-by-library.txt", "w");
    if (!f) return 0;
    // Nothing below may allocate while the table is locked: the file writes into a buffer of its own, and the
    // report is gathered first and written after.
    setvbuf(f, buffer, _IOFBF, sizeof buffer);
    pthread_mutex_lock(&lock);
    for (uint32_t i = 0; table && i < SLOTS; i++)
    {
        if (table[i].block <= 1) continue;
        uintptr_t offset;
        all += table[i].size;
        nl = add(libs, nl, 512, library(table[i].caller, &offset), 0, table[i].size);
        ns = add(sites, ns, 8192, 0, table[i].caller, table[i].size);
        if (table[i].size >= 1048576 && nb < 256) big[nb++] = (total){ 0, table[i].caller, table[i].size, 1 };
    }
    pthread_mutex_unlock(&lock);
    fprintf(f, "live C heap %.2f MB\n\nby library\n", all / 1048576.0);
    qsort(libs, nl, sizeof(total), larger);
    for (int i = 0; i < nl && i < 25; i++) fprintf(f, "%9.2f MB %8zu blocks  %s\n", libs[i].bytes / 1048576.0, libs[i].blocks, libs[i].key);
    fprintf(f, "\nby call site (library + offset)\n");
    qsort(sites, ns, sizeof(total), larger);
    for (int i = 0; i < ns && i < 30; i++)
    {
        uintptr_t offset;
        const char *lib = library(sites[i].site, &offset);
        fprintf(f, "%9.2f MB %8zu blocks  %s+0x%lx\n", sites[i].bytes / 1048576.0, sites[i].blocks, lib, (unsigned long)offset);
    }
    fprintf(f, "\nblocks of 1 MB and more\n");
    qsort(big, nb, sizeof(total), larger);
    for (int i = 0; i < nb; i++)
    {
        uintptr_t offset;
        const char *lib = library(big[i].site, &offset);
        fprintf(f, "%9.2f MB  %s+0x%lx\n", big[i].bytes / 1048576.0, lib, (unsigned long)offset);
    }
    fclose(f);
    return 0;
}

__attribute__((constructor)) static void start(void)
{
    pthread_t t;
    if (pthread_create(&t, 0, report, 0) == 0) pthread_detach(t);
}
